using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// A bot for headless runs and demos: steers under the nearest catchable fish and aims at where it
/// will be, pressing and releasing the pointer through the same input the player uses. Off unless
/// enabled; put it on the craft or anywhere in the stage scene. Without a <see cref="skill"/> it plays
/// as well as it can; with one it plays like a person of that skill.
/// </summary>
public partial class AutoPilot : Component
{
    /// <summary>How long a press is held before it is released to fire.</summary>
    public float aimHoldSeconds = 0.12f;
    /// <summary>Aim only at fish within this share of the range, so the shot does not fall short.</summary>
    public float rangeShare = 0.92f;
    /// <summary>Steepest aim, in degrees from straight down, before the bot moves instead.</summary>
    public float maxAimAngle = 55f;
    /// <summary>Real seconds a tutorial page stays up before the bot closes it, as a reader would.</summary>
    public float tutorialReadSeconds = 1.5f;

    RenewPlayer? craft;
    bool pressing;
    float held;
    Vector2 pressAt;
    float tutorialShownFor;

    public AutoPilot() => Enabled = false;

    // Looked through every frame: kept rather than made anew each time.
    readonly List<GameObject> found = new();

    protected override void Update()
    {
        var input = World.Input;
        // A tutorial freezes the stage until it is closed; without this a bot run would stop at the first one.
        if (Managers.GAME.gameState == ENUM.GAME_STATE.GS_TUTORIAL_ACTIVE)
        {
            Release(input);
            tutorialShownFor += Time.UnscaledDeltaTime;
            if (tutorialShownFor < tutorialReadSeconds) return;
            tutorialShownFor = 0f;
            World.FindObjectOfType<TutorialUI>()?.OnExitButtonClick();
            return;
        }
        tutorialShownFor = 0f;
        if (craft is null || craft.IsDestroyed) craft = GetComponent<RenewPlayer>() ?? Objects.FindObjectOfType<RenewPlayer>();
        var cam = Camera.Main;
        if (craft is null || cam is null || Managers.GAME.gameState != ENUM.GAME_STATE.GS_GAME
            || craft.isStunned || craft.IsSkillActive() || craft.shotCount <= 0)
        {
            Release(input);
            input.SetBotTilt(0f);
            ForgetShot();
            return;
        }

        if (skill is not null)
        {
            SkillStep(input, craft, cam, skill);
            return;
        }

        if (pressing)
        {
            held += Time.DeltaTime;
            if (held >= aimHoldSeconds) Release(input);
            else input.SetBotPointer(pressAt, true);
            return;
        }

        var from = craft.Transform.Position;
        var target = ChooseTarget(from, craft.maxSkillRange, craft.skillObject?.currentSpeed ?? 5f, out var steerTo);
        if (target is { } aimPoint)
        {
            input.SetBotTilt(0f);
            Press(input, cam, aimPoint);
            return;
        }
        // A rubber duck on the water nearby speeds the shots up: worth a detour when nothing is in reach.
        if (NearestDuckX(from.X) is { } duckX) steerTo = duckX;
        float dx = steerTo - from.X;
        input.SetBotTilt(MathF.Abs(dx) < 0.2f ? 0f : MathF.Sign(dx));
    }

    protected override void OnDisable()
    {
        if (!pressing) return;
        Release(World.Input);
        World.Input.SetBotTilt(0f);
    }

    void Release(InputState input)
    {
        if (!pressing) return;
        pressing = false;
        input.SetBotPointer(pressAt, false);
    }

    float? NearestDuckX(float x)
    {
        float? best = null;
        foreach (var duck in World.FindAllWithTag("rubberduck", found))
        {
            float dx = duck.Transform.Position.X;
            if (MathF.Abs(dx - x) <= 4f && (best is null || MathF.Abs(dx - x) < MathF.Abs(best.Value - x))) best = dx;
        }
        return best;
    }

    /// <summary>
    /// The lead point of the nearest fish the shot can reach from here, or null; steerTo is then the
    /// x of the nearest fish in reach of depth, where the craft should go.
    /// </summary>
    Vector3? ChooseTarget(Vector3 from, float range, float shotSpeed, out float steerTo)
    {
        steerTo = from.X;
        float best = float.MaxValue;
        float nearestAny = float.MaxValue;
        Vector3? choice = null;
        foreach (var go in World.FindAllWithTag("newfish", found))
        {
            var fish = go.GetComponent<RenewFish>();
            if (fish is null || fish.isFollowing) continue;
            var p = go.Transform.Position;
            // Too deep for the range wherever the craft goes: not worth chasing.
            if (p.Y >= from.Y || from.Y - p.Y > range * rangeShare) continue;
            float d = Vector3.Distance(from, p);
            // Where the fish will be when the shot gets there.
            var lead = p + new Vector3(fish.speed * (d / MathF.Max(0.5f, shotSpeed)), 0f, 0f);
            float dx = MathF.Abs(lead.X - from.X);
            if (dx < nearestAny)
            {
                nearestAny = dx;
                steerTo = lead.X;
            }
            float reach = Vector3.Distance(from, lead);
            float angle = MathF.Atan2(MathF.Abs(lead.X - from.X), from.Y - lead.Y) * Mathf.Rad2Deg;
            if (reach > range * rangeShare || angle > maxAimAngle) continue;
            if (reach < best)
            {
                best = reach;
                choice = lead;
            }
        }
        return choice;
    }
}
