using System.Collections;
using Slumbrio.Game;
using Slumbrio.Runtime;

namespace Game_Data.Scripts.Ui;

/// <summary>An activity made of text: types its lines one character at a time, then reports the activity done.</summary>
public sealed class TypeWriter : Component
{
    internal AudioSource? audio;
    public UiText? txt;
    public string story = "";
    public List<string> dialogues = new();
    public float typeWriterSpeed = 0.125f;
    public float delayAfterTextComplete = 1f;

    protected override void OnCreated()
    {
        if (txt != null) txt.Text = "";
    }

    protected override void OnStarted() => StartRoutine(StartTyping());

    private IEnumerator StartTyping()
    {
        yield return Wait.Seconds(1.5f);
        yield return PlayText();
    }

    public IEnumerator PlayText()
    {
        audio?.Play();
        for (int j = 0; j < dialogues.Count; j++)
        {
            if (txt != null) txt.Text = "";
            // a line is a key of the string table, read in the language of the moment it starts
            story = Engine.Strings[dialogues[j] ?? ""];
            // laid out once for the whole line, then revealed letter by letter
            if (txt != null) txt.LayoutText = story;
            for (int i = 0; i < story.Length; i++)
            {
                if (txt != null) txt.Text += story[i];
                yield return Wait.Seconds(typeWriterSpeed);
                if (i != story.Length - 1) continue;
                if (j != dialogues.Count - 1) yield return Wait.Seconds(delayAfterTextComplete);
                else OnTextCompletedEvent();
            }
        }
    }

    public void OnTextCompletedEvent() => ActivityManager.Instance?.ActivityEnd();
}
