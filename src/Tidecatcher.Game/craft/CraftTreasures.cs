using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>The owned treasures as their rows at the current level, for the craft's effects.</summary>
static class CraftTreasures
{
    /// <summary>One row per owned treasure that has one, in the collection's order.</summary>
    public static List<data_new_treasure> Owned()
    {
        var rows = new List<data_new_treasure>();
        var data = Managers.GAMEDATA;
        foreach (var info in Managers.GAME.GetAllTreasures().Values)
        {
            if (data.GetTreasureData(info.current_index, info.level) is { } row) rows.Add(row);
        }
        return rows;
    }

    public static float Sum(List<data_new_treasure> rows, int family)
    {
        float sum = 0f;
        foreach (var row in rows)
            if (row.main_index == family) sum += row.type_value;
        return sum;
    }

    public static float Product(List<data_new_treasure> rows, int family)
    {
        float product = 1f;
        foreach (var row in rows)
            if (row.main_index == family) product *= row.type_value;
        return product;
    }
}

/// <summary>What the craft reads of the stage scene around it.</summary>
static class CraftScene
{
    public static RenewSpawn? FindSpawner() => Objects.FindObjectOfType<RenewSpawn>();

    /// <summary>World height of the spawner's sprite (the spawn area), or null without one.</summary>
    public static float? SpawnAreaHeight(RenewSpawn? spawner) =>
        spawner is not null && spawner.IsAlive && spawner.spriteRenderer is { } area ? area.Bounds.Size.Y : null;

    /// <summary>Half the stage's width for the selected stage, or null without a stage record.</summary>
    public static float? StageHalfWidth()
    {
        var game = Managers.GAME;
        var stage = Managers.GAMEDATA.GetStageDataByChapterAndStage(game.selectedChapter, game.selectedStage);
        return stage is null ? null : stage.stage_length / 10f;
    }

    public static float Now => Time.Elapsed;

    public static void PlaySfx(string path)
    {
        var clip = Resources.Load<AudioClip>(path);
        if (clip is not null) Managers.SOUND.Play(clip, ENUM.SOUND.SFX, 1f);
    }
}
