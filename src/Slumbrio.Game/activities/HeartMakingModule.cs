/*
 * Each HeartJoin raises counter when its glide ends and then calls NextHeart, so hearts appear in
 * list order, one at a time.
 */
using System.Collections;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>Releases the hearts one after another; after the last has settled the shared Next button appears.</summary>
public sealed class HeartMakingModule : Component
{
    public AudioSource? audioDecorate;
    public SceneObject? heartCube;
    public SceneObject? handIndication;
    public SceneObject? cube;
    public List<SceneObject> hearts = new();
    /// <summary>
    /// Hearts settled so far, and so the index of the next: with three hearts, 1 shows hearts[1]
    /// and 3 starts the wait.
    /// </summary>
    public int counter;

    /// <summary>
    /// Does not activate hearts[0], which must already be active.
    /// </summary>
    protected override void OnStarted()
    {
        audioDecorate?.Play();
        heartCube?.SetActive(false);
        cube?.SetActive(false);
        handIndication?.SetActive(true);
    }

    public void NextHeart()
    {
        if (counter < hearts.Count) hearts[counter].SetActive(true);
        else StartRoutine(WaitForNext());
    }

    private IEnumerator WaitForNext()
    {
        yield return Wait.Seconds(1f);
        GameManager.Instance?.NextButtonActive();
    }
}
