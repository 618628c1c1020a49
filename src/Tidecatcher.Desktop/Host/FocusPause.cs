using Tidecatcher.Engine;

namespace Tidecatcher.Desktop;

/// <summary>
/// The window as a phone app: minimised or losing focus it goes to the background (the game hears
/// OnApplicationPause(true) and stops stepping); back in front, the time away passes on the game
/// clock and the game hears OnApplicationPause(false), so a stage charges it as on a phone. A
/// window that never had focus (a bare X server has no one to give it) is not counted as away.
/// </summary>
internal sealed class FocusPause
{
    bool hadFocus;
    double awaySince;

    public bool Away { get; private set; }

    /// <summary>Call once a frame with the window's state and the real clock; answers whether the world steps this frame.</summary>
    public bool Update(World world, bool minimised, bool focused, double nowSeconds)
    {
        if (focused) hadFocus = true;
        bool away = minimised || (hadFocus && !focused);
        if (away && !Away)
        {
            Away = true;
            awaySince = nowSeconds;
            world.SetApplicationPause(true);
        }
        else if (!away && Away)
        {
            Away = false;
            world.Clock.PassTime(nowSeconds - awaySince);
            world.SetApplicationPause(false);
        }
        return !Away;
    }
}
