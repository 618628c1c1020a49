using System.Globalization;
using Tidecatcher.Engine;
using Tidecatcher.Game;

namespace Tidecatcher.Balance;

/// <summary>Which treasures the profile of a run owns.</summary>
public enum TreasureSet
{
    /// <summary>A fresh profile.</summary>
    None,
    /// <summary>What a player would typically have bought in the shop by that stage.</summary>
    Shop,
}

/// <summary>One play of one stage: what is played, by whom, with what, on which seed.</summary>
public readonly record struct RunCase(int Chapter, int Stage, string Skill, TreasureSet Set, int Seed)
{
    public string ToLine() => string.Join(' ', Chapter.ToString(CultureInfo.InvariantCulture), Stage.ToString(CultureInfo.InvariantCulture),
        Skill, Set.ToString(), Seed.ToString(CultureInfo.InvariantCulture));

    public static RunCase Parse(string line)
    {
        var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (p.Length != 5) throw new FormatException("A run is 'chapter stage skill set seed', not '" + line + "'.");
        return new RunCase(int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture), p[2],
            Enum.Parse<TreasureSet>(p[3]), int.Parse(p[4], CultureInfo.InvariantCulture));
    }
}

/// <summary>How a run went, read from the stage scene when the stage ended.</summary>
public readonly record struct RunResult(bool Cleared, int Progress, int Goal, float TimeLeft, int ShotsLeft, int Ore, int Gold)
{
    public string ToLine() => string.Create(CultureInfo.InvariantCulture,
        $"{(Cleared ? 1 : 0)} {Progress} {Goal} {TimeLeft:R} {ShotsLeft} {Ore} {Gold}");

    public static RunResult Parse(string line)
    {
        var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (p.Length != 7) throw new FormatException("Not a run result: '" + line + "'.");
        var c = CultureInfo.InvariantCulture;
        return new RunResult(p[0] == "1", int.Parse(p[1], c), int.Parse(p[2], c), float.Parse(p[3], c), int.Parse(p[4], c),
            int.Parse(p[5], c), int.Parse(p[6], c));
    }
}

/// <summary>
/// Plays one stage on the game's own headless world: a throwaway profile in a temporary folder, the
/// stage scene started directly (no heart spent), the bot at the asked skill, a fixed step of the
/// game's frame rate, until the stage is judged.
/// </summary>
public sealed class StageRunner(DataImage data)
{
    const string EmptySceneName = "BalanceEmpty";
    /// <summary>Seconds past the stage's play time after which a run is called off (a stuck stage).</summary>
    const float OvertimeSeconds = 90f;

    public DataImage Data { get; } = data;

    public RunResult Play(RunCase run)
    {
        var skill = BotSkill.Find(run.Skill) ?? throw new ArgumentException("Unknown skill level '" + run.Skill + "'.");
        var record = Data.Stage(run.Chapter, run.Stage) ?? throw new ArgumentException($"No stage {run.Chapter}-{run.Stage}.");
        var treasures = run.Set == TreasureSet.Shop ? TypicalTreasures.Before(Data, record.index) : [];

        var dataDir = Path.Combine(Path.GetTempPath(), "tidecatcher-balance-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            // The tables under test go in as the downloaded copy, which the game prefers to the packaged one.
            File.WriteAllText(dataDir + CONST.dataFileName, Data.Json, new System.Text.UTF8Encoding(false));
            var app = GameApp.Create(GameOptions.Parse([
                "--scene", InGameScene.SceneName,
                "--chapter", run.Chapter.ToString(CultureInfo.InvariantCulture),
                "--stage", run.Stage.ToString(CultureInfo.InvariantCulture),
                "--seed", run.Seed.ToString(CultureInfo.InvariantCulture),
                "--offline", "--data-dir", dataDir,
            ]));
            var world = app.World;
            var game = Managers.GAME;
            foreach (var t in treasures) game.userTreasures[t.main_index] = t;
            world.Scenes.SceneLoaded += name =>
            {
                if (name != InGameScene.SceneName) return;
                var pilot = new GameObject("AutoPilot").AddComponent<AutoPilot>();
                pilot.skill = skill;
                pilot.seed = run.Seed ^ 0x5eed;
                // The simulated player has read every tutorial before.
                pilot.tutorialReadSeconds = 0f;
                pilot.Enabled = true;
            };
            app.Start();

            float dt = 1f / Math.Max(1, world.Clock.TargetFrameRate);
            var scene = world.FindObjectOfType<InGameScene>() ?? throw new InvalidOperationException("The stage scene did not load.");
            int limit = (int)((record.playtime + OvertimeSeconds) / dt);
            for (int frame = 0; frame < limit; frame++)
            {
                world.Step(dt);
                if (scene.isStageClearDisplayActive || game.gameState == ENUM.GAME_STATE.GS_GAME_END_WAITING) break;
            }

            var m = Managers.MEDIATOR;
            var result = new RunResult(
                Cleared: scene.isAchieved && (scene.isStageClearDisplayActive || game.gameState == ENUM.GAME_STATE.GS_GAME_END_WAITING),
                Progress: record.goaltype == StageGoal.GOAL_FISH_COUNT ? scene.currentStageCatchCount : scene.currentStageScore,
                Goal: scene.adjustedGoalValue,
                TimeLeft: MathF.Max(0f, record.playtime - scene.playTime),
                ShotsLeft: scene.myPlayer?.shotCount ?? 0,
                // The run's own tally: the profile is paid only when a run ends.
                Ore: m.CollectedOreCount,
                Gold: m.CatchedScore);

            // Take the stage down so nothing of it stays subscribed to the game's static events.
            world.Scenes.Register(EmptySceneName, static () => { });
            world.Scenes.LoadSceneNow(EmptySceneName);
            return result;
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
