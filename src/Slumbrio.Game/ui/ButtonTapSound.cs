using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>Plays the tap sound when its button is pressed; it watches the press, so owners may replace the click listeners.</summary>
public sealed class ButtonTapSound : Component
{
    internal AudioSource? source;
    private UiButton? _button;
    private UiSlider? _slider;
    private bool _wasPressed;

    protected override void OnStarted()
    {
        _button = SceneObject.GetComponent<UiButton>();
        _slider = SceneObject.GetComponent<UiSlider>();
        _slider?.OnClick.AddListener(() => source?.PlayOneShot(source.Clip));
    }

    protected override void OnFrame()
    {
        if (_button == null) return;
        bool pressed = _button.IsPressed;
        if (pressed && !_wasPressed) source?.PlayOneShot(source.Clip);
        _wasPressed = pressed;
    }
}
