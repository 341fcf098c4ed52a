using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Desktop.Hosting;

/// <summary>The pointer the engine reads: the real mouse or a script, withheld from the game while a host dialog is open.</summary>
public sealed class ModalInput : IInputSource
{
    private PointerSample _last;

    public IInputSource Inner { get; set; }
    /// <summary>Given each frame's sample first; true when it took the pointer.</summary>
    public Func<PointerSample, bool>? Interceptor { get; set; }

    public ModalInput(IInputSource inner) => Inner = inner;

    public PointerSample Sample()
    {
        var s = Inner.Sample();
        if (Interceptor != null && Interceptor(s))
        {
            // the game sees the button come up where it was last
            return new PointerSample { Position = _last.Position };
        }
        _last = s;
        return s;
    }
}
