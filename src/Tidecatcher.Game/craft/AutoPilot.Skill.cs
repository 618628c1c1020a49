using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

// The bot played at a chosen skill: it decides on what it sees, acts a reaction time later on that
// (now stale) picture, aims with an error, and may hold a shot back for a line that catches more.
public partial class AutoPilot
{
    /// <summary>How this bot plays; null plays as well as the bot can.</summary>
    public BotSkill? skill;
    /// <summary>Seed of the bot's own random numbers (aim error), kept apart from the stage's so that
    /// bots of different skills meet the same fish.</summary>
    public int seed;

    System.Random? botRandom;
    bool reacting;
    float reactionLeft;
    Vector3 decidedAim;
    float heldBack;

    /// <summary>A shot the bot could take: where to aim, and what it would bring home.</summary>
    readonly record struct Line(Vector3 Aim, int Fish, float Value);

    void ForgetShot()
    {
        reacting = false;
        heldBack = 0f;
    }

    void SkillStep(InputState input, RenewPlayer craft, Camera cam, BotSkill level)
    {
        if (pressing)
        {
            held += Time.DeltaTime;
            if (held >= aimHoldSeconds) Release(input);
            else input.SetBotPointer(pressAt, true);
            return;
        }
        if (reacting)
        {
            input.SetBotTilt(0f);
            reactionLeft -= Time.DeltaTime;
            if (reactionLeft > 0f) return;
            reacting = false;
            Press(input, cam, decidedAim);
            return;
        }

        var from = craft.Transform.Position;
        float speed = craft.skillObject?.currentSpeed ?? 5f;
        Line? line;
        float steerTo;
        if (level.PatienceSeconds > 0f)
        {
            line = BestLine(craft, from, speed, out steerTo, out float meanSingle);
            if (line is { } l && !WorthTaking(l, meanSingle) && heldBack < level.PatienceSeconds && CanAffordToWait(craft, speed, level))
            {
                heldBack += Time.DeltaTime;
                input.SetBotTilt(0f);
                return;
            }
        }
        else
        {
            line = ChooseTarget(from, craft.maxSkillRange, speed, out steerTo) is { } aim ? new Line(aim, 1, 1f) : null;
        }

        if (line is { } shot)
        {
            heldBack = 0f;
            input.SetBotTilt(0f);
            decidedAim = WithAimError(from, shot.Aim, level.AimErrorDegrees);
            if (level.ReactionSeconds > 0f)
            {
                reacting = true;
                reactionLeft = level.ReactionSeconds;
                return;
            }
            Press(input, cam, decidedAim);
            return;
        }

        heldBack = 0f;
        if (!level.Steers)
        {
            input.SetBotTilt(0f);
            return;
        }
        if (NearestDuckX(from.X) is { } duckX) steerTo = duckX;
        float dx = steerTo - from.X;
        input.SetBotTilt(MathF.Abs(dx) < 0.2f ? 0f : MathF.Sign(dx));
    }

    void Press(InputState input, Camera cam, Vector3 aimPoint)
    {
        var screen = cam.WorldToScreenPoint(aimPoint);
        pressAt = new Vector2(screen.X, screen.Y);
        if (World.Events.Raycast(pressAt) is not null) return;
        pressing = true;
        held = 0f;
        input.SetBotPointer(pressAt, true);
    }

    /// <summary>
    /// Waiting only pays while the clock can still carry every shot left: a player who holds back
    /// with more shots than seconds for them ends the stage with shots unused.
    /// </summary>
    bool CanAffordToWait(RenewPlayer craft, float shotSpeed, BotSkill level)
    {
        var stage = World.FindObjectOfType<InGameScene>();
        if (stage?.currentStageData is not { } data) return true;
        float timeLeft = data.playtime - stage.playTime;
        float cycle = aimHoldSeconds + level.ReactionSeconds + 2f * craft.maxSkillRange / MathF.Max(0.5f, shotSpeed);
        return timeLeft > craft.shotCount * cycle * 2f;
    }

    /// <summary>A line of two or more fish, or one clearly richer than a single fish, is not worth waiting past.</summary>
    static bool WorthTaking(Line line, float meanSingle) => line.Fish >= 2 || line.Value >= 1.8f * meanSingle;

    Vector3 WithAimError(Vector3 from, Vector3 aim, float sigmaDegrees)
    {
        if (sigmaDegrees <= 0f) return aim;
        botRandom ??= new System.Random(seed);
        // Box-Muller: a normal spread around the intended direction.
        double u1 = 1.0 - botRandom.NextDouble(), u2 = botRandom.NextDouble();
        float error = (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2)) * sigmaDegrees * Mathf.Deg2Rad;
        var v = aim - from;
        float c = MathF.Cos(error), s = MathF.Sin(error);
        var turned = new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
        // Never above the craft: the game levels such an aim anyway.
        if (turned.Y > 0f) turned = turned with { Y = 0f };
        return from + turned;
    }

    readonly List<(RenewFish fish, Vector3 p, float halfWidth)> reachable = new();

    /// <summary>
    /// Of the lines through each reachable fish, the one that brings home the most: fish for a fish
    /// goal, gold for a gold goal, an electric fish counting less for the stun it costs.
    /// </summary>
    Line? BestLine(RenewPlayer craft, Vector3 from, float shotSpeed, out float steerTo, out float meanSingle)
    {
        steerTo = from.X;
        meanSingle = 0f;
        float range = craft.maxSkillRange;
        var fish = reachable;
        fish.Clear();
        foreach (var go in World.FindAllWithTag("newfish", found))
        {
            var f = go.GetComponent<RenewFish>();
            if (f is null || f.isFollowing || f.myFishData is null) continue;
            var p = go.Transform.Position;
            if (p.Y >= from.Y) continue;
            float half = go.GetComponent<BoxCollider2D>() is { } box ? box.Bounds.Size.X * 0.5f : 0.4f;
            fish.Add((f, p, half));
        }
        bool goldGoal = World.FindObjectOfType<InGameScene>()?.currentStageData?.goaltype == StageGoal.GOAL_GOLD;
        float boxHalf = craft.skillObject?.skillCollider is { } capture ? capture.Size.X * 0.5f : 0.35f;

        Line? best = null;
        float nearestAny = float.MaxValue;
        float singles = 0f;
        int candidates = 0;
        foreach (var (f, p, _) in fish)
        {
            if (from.Y - p.Y > range * rangeShare) continue;
            float d = Vector3.Distance(from, p);
            var lead = p + new Vector3(f.speed * (d / MathF.Max(0.5f, shotSpeed) + aimHoldSeconds), 0f, 0f);
            float dx = MathF.Abs(lead.X - from.X);
            if (dx < nearestAny)
            {
                nearestAny = dx;
                steerTo = lead.X;
            }
            float reach = Vector3.Distance(from, lead);
            float angle = MathF.Atan2(dx, from.Y - lead.Y) * Mathf.Rad2Deg;
            if (reach > range * rangeShare || angle > maxAimAngle) continue;

            var dir = Vector3.Normalize(lead - from);
            int count = 0;
            float value = 0f;
            foreach (var (g, q, half) in fish)
            {
                // When the shot reaches this fish's depth, and where the fish is by then.
                float down = -dir.Y * shotSpeed;
                if (down <= 1e-3f) continue;
                float t = (from.Y - q.Y) / down;
                if (t * shotSpeed > range) continue;
                float shotX = from.X + dir.X * shotSpeed * t;
                float fishX = q.X + g.speed * (t + aimHoldSeconds);
                if (MathF.Abs(shotX - fishX) > boxHalf + half) continue;
                count++;
                float worth = goldGoal ? g.myFishData!.score : 1f;
                value += g.eventId == 1 ? worth * 0.5f : worth;
            }
            if (count == 0) continue;
            singles += goldGoal ? f.myFishData!.score : 1f;
            candidates++;
            if (best is null || value > best.Value.Value) best = new Line(lead, count, value);
        }
        meanSingle = candidates > 0 ? singles / candidates : 0f;
        return best;
    }
}
