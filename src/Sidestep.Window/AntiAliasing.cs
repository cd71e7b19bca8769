namespace Sidestep.Window;

/// <summary>
/// Whether the window draws with four-sample anti-aliasing. Multisampling costs little on a graphics
/// card but close to half the frame on a software renderer, so the host decides by default.
/// </summary>
public enum AntiAliasing
{
    /// <summary>On with a graphics card, off on a software renderer.</summary>
    Auto,

    /// <summary>Never: the cheapest frame.</summary>
    Off,

    /// <summary>Always, whatever it costs.</summary>
    On,
}
