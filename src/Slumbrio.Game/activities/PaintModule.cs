/*
 * Runs the painting as a chain of stages driven by counter, the index of the stage in progress.
 * PaintSelection reads it through Instance when a texture is picked, loads that stage's brush, and
 * has Next appear through StartProcess or NextButtonActive. Each press of Next adds one to counter
 * and finishes the stage just painted. It then either reopens the picker and hands over to the
 * next surface in delayed routines, or turns the bed home and calls ActivityManager.ActivityEnd.
 * The paint list must keep stage order: back wall, roof, bed sides, stairs.
 */
using System.Collections;
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// Paints the bed one surface a stage: back wall, roof, bed sides and, on a bed with stairs, the stairs. The bed
/// turns its back to the player for the painting and turns home at the end; one camera object a stage is active,
/// one surface takes paint at a time, and the finished stage's brush grows to cover its whole surface.
/// </summary>
public sealed class PaintModule : Component
{
    /// <summary>
    /// StartProcess tweens the bed to this rotation and the last stage tweens it back to
    /// Vector3.Zero, so zero has to be the bed's rotation at rest.
    /// </summary>
    internal static readonly Vector3 TurnedAround = new(0, 177, 0);
    private const float TurnSeconds = 2f;

    public SceneObject? scrollView;
    /// <summary>
    /// Chooses the length of the chain: true gives four stages ending with the stairs, false gives
    /// three. It also decides whether stairCamera is touched at the end.
    /// </summary>
    public bool isBedYellow;
    public SceneObject? bunkerBed;
    public SceneObject? defualtCamera;
    public SceneObject? roofCamera;
    public SceneObject? sideCamera;
    public SceneObject? stairCamera;
    public SceneObject? wall, roof, bedSides, stairs;
    public List<SceneObject> paint = new();
    public UiButton? clickNextButton;
    public ParticleEmitter? particles;
    public SceneObject? indicationInfinity;
    /// <summary>
    /// Counts presses of Next. PaintSelection uses the same number as an index into its brushes, so
    /// changing it elsewhere would load a brush that does not match the open surface.
    /// </summary>
    public int counter;

    public static PaintModule? Instance { get; private set; }

    protected override void OnCreated() => Instance = this;

    protected override void OnStarted()
    {
        scrollView!.SetActive(true);
        // Earlier listeners go first, so one press runs OnClickNextButton once and moves counter
        // by one stage.
        clickNextButton!.OnClick.RemoveAllListeners();
        clickNextButton.OnClick.AddListener(OnClickNextButton);
    }

    protected override void OnFrame()
    {
        if (Input.PointerHeld && indicationInfinity != null) indicationInfinity.SetActive(false);
    }

    protected override void OnDisabled() => clickNextButton?.SceneObject.SetActive(false);

    /// <summary>Begins the back wall once its texture is chosen.</summary>
    public void StartProcess()
    {
        indicationInfinity!.SetActive(true);
        // The first brush waits until the turn is over, so no paint lands while the bed is moving.
        // The turn takes 2 s and Next comes 5 s after the call, which leaves about 3 s of painting
        // before it at normal time scale.
        if (bunkerBed == null) paint[0].SetActive(true);
        else bunkerBed.Transform.TweenRotate(TurnedAround, TurnSeconds).OnComplete(() => paint[0].SetActive(true));
        defualtCamera!.SetActive(true);
        StartRoutine(NextButtonActive());
    }

    /// <summary>Shows Next 5 s of real time after the call, whatever the time scale.</summary>
    public IEnumerator NextButtonActive()
    {
        Log.Info("NextButton");
        yield return Wait.RealSeconds(5f);
        Log.Info("NextButtonAActive");
        clickNextButton?.SceneObject.SetActive(true);
    }

    /// <summary>For scene bindings.</summary>
    public void NextButton() => StartRoutine(NextButtonActive());

    /// <summary>For scene bindings.</summary>
    public void IndicationActive() => indicationInfinity?.SetActive(true);

    public void OnClickNextButton()
    {
        indicationInfinity?.SetActive(false);
        counter++;
        SceneObject.GetComponent<AudioSource>()?.Play();
        particles?.Play();
        // counter has already moved on, so case n finishes stage n - 1. The first press makes it
        // 1: Finish(0) grows the back wall's brush, and the next texture picked goes to brush 1,
        // the roof's.
        switch (counter)
        {
            case 1:
                Log.Info(1);
                Finish(0);
                scrollView!.SetActive(true);
                StartRoutine(BackBrush());
                StartRoutine(RoofPaint());
                break;
            case 2:
                Log.Info(2);
                Finish(1);
                scrollView!.SetActive(true);
                StartRoutine(RoofBrush());
                StartRoutine(BedSidePaint());
                break;
            // The guarded case must stand before the plain case 3, which would otherwise take the
            // bed with stairs as well.
            case 3 when isBedYellow:
                Log.Info(3);
                Finish(2);
                scrollView!.SetActive(true);
                StartRoutine(StairsPaint());
                break;
            case 3:
                Log.Info(3);
                Finish(2);
                AdsManager.RequestInterstitial();
                StartRoutine(WaitForBursh());
                if (bunkerBed != null)
                    bunkerBed.Transform.TweenRotate(Vector3.Zero, TurnSeconds).OnComplete(() =>
                    {
                        Freeze(bedSides);
                        StartRoutine(WaitForNext());
                    });
                else StartRoutine(WaitForNext());
                break;
            case 4 when isBedYellow:
                Finish(3);
                AdsManager.RequestInterstitial();
                StartRoutine(WaitForBursh());
                bunkerBed!.Transform.TweenRotate(Vector3.Zero, TurnSeconds).OnComplete(() =>
                {
                    Freeze(stairs);
                    ActivityManager.Instance?.ActivityEnd();
                });
                break;
        }
        indicationInfinity?.SetActive(false);
        // Next stays hidden until a texture is picked for the following stage, which starts
        // NextButtonActive again.
        clickNextButton?.SceneObject.SetActive(false);
    }

    // A finished stage's brush grows over its whole surface, so every spot the player missed is painted too.
    private void Finish(int stage) => paint[stage].GetComponent<SphereBrush>()!.radius = 5f;

    /// <summary>
    /// Both components are switched together. A surface that is null or lacks either one throws
    /// here.
    /// </summary>
    private static void SetPainting(SceneObject? surface, bool on)
    {
        surface!.GetComponent<Paintable>()!.Enabled = on;
        surface.GetComponent<PaintableTexture>()!.Enabled = on;
    }

    private static void Freeze(SceneObject? surface) => SetPainting(surface, false);

    private IEnumerator BackBrush()
    {
        yield return Wait.Seconds(0.5f);
        defualtCamera!.SetActive(false);
    }

    private IEnumerator RoofBrush()
    {
        yield return Wait.Seconds(0.5f);
        roofCamera!.SetActive(false);
    }

    private IEnumerator WaitForBursh()
    {
        yield return Wait.Seconds(0.5f);
        sideCamera!.Transform.GetChild(0).SceneObject.SetActive(false);
        if (isBedYellow) stairCamera!.Transform.GetChild(0).SceneObject.SetActive(false);
    }

    private IEnumerator RoofPaint()
    {
        // The grown brush gets half a second to cover the wall before it is frozen. The roof opens
        // 1 s later, 1.5 s after the press, together with its camera. BedSidePaint and StairsPaint
        // keep the same timing.
        yield return Wait.Seconds(0.5f);
        Freeze(wall);
        yield return Wait.Seconds(1f);
        SetPainting(roof, true);
        defualtCamera!.SetActive(false);
        roofCamera!.SetActive(true);
    }

    private IEnumerator BedSidePaint()
    {
        yield return Wait.Seconds(0.5f);
        Freeze(roof);
        yield return Wait.Seconds(1f);
        SetPainting(bedSides, true);
        roofCamera!.SetActive(false);
        sideCamera!.SetActive(true);
    }

    private IEnumerator StairsPaint()
    {
        yield return Wait.Seconds(0.5f);
        Freeze(bedSides);
        yield return Wait.Seconds(1f);
        SetPainting(stairs, true);
        sideCamera!.SetActive(false);
        stairCamera!.SetActive(true);
    }

    private IEnumerator WaitForNext()
    {
        yield return Wait.Seconds(1f);
        ActivityManager.Instance?.ActivityEnd();
    }
}
