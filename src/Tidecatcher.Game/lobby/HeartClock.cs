using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// Follows the profile's heart recovery on the same scaled clock, so the top bar can show when the
/// next heart comes. The profile's routine waits a full recovery period from the moment it finds a
/// heart missing and one second more between hearts; it does not restart when hearts are spent while
/// it waits, which is why the stored time of the last heart change cannot tell the time left.
/// Lives on the registry's object beside that routine's host.
/// </summary>
public class HeartClock : Component
{
    const float GapBetweenHearts = 1f;

    float? remaining;

    /// <summary>The registry's clock, made on first use.</summary>
    public static HeartClock Ensure() => FUNC.SafeAddComponent<HeartClock>(Managers.Instance.GameObject);

    /// <summary>Game seconds until the next heart; null while the hearts are full.</summary>
    public float? SecondsToNextHeart => remaining;

    // The profile's routine starts when the registry does, which is when this clock is made.
    protected override void Awake() => Follow(0f);

    protected override void Update() => Follow(Time.DeltaTime);

    void Follow(float elapsed)
    {
        var game = Managers.GAME;
        if (game.CurrentHeartCount >= game.MaxHeartCount)
        {
            remaining = null;
            return;
        }
        if (remaining is null)
        {
            remaining = game.heartRecoveryTime;
            return;
        }
        remaining -= elapsed;
        if (remaining <= 0f) remaining += game.heartRecoveryTime + GapBetweenHearts;
    }
}
