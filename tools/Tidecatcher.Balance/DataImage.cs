using Tidecatcher.Engine;
using Tidecatcher.Game;

namespace Tidecatcher.Balance;

/// <summary>The tables a simulation plays: the packaged copy the game ships, or one built from a sheets folder.</summary>
public sealed class DataImage
{
    public string Json { get; }
    public Data Tables { get; }

    DataImage(string json)
    {
        Json = json;
        Tables = Data.FromJson(json);
    }

    public static DataImage FromJson(string json) => new(json);

    /// <summary>The copy inside the game assembly.</summary>
    public static DataImage Packaged()
    {
        var registry = new ResourceRegistry();
        PackagedResources.Register(registry);
        var asset = registry.Load<TextAsset>(GameDataManager.PackagedDataPath)
            ?? throw new InvalidOperationException("The game assembly carries no packaged tables.");
        return new DataImage(asset.Text);
    }

    /// <summary>The image the sheet files of a folder make, through the game's own sheet parsing.</summary>
    public static DataImage FromSheets(string folder) => new(DataPackager.Build(folder));

    public IEnumerable<RenewStageData> StagesInOrder() =>
        (Tables.data_stage?.Values ?? Enumerable.Empty<RenewStageData>()).OrderBy(s => s.index);

    public RenewStageData? Stage(int chapter, int stage) =>
        Tables.data_stage?.Values.FirstOrDefault(s => s.chapter == chapter && s.stage == stage);

    public data_new_treasure? Treasure(int index) =>
        Tables.data_new_treasure is { } t && t.TryGetValue(index, out var row) ? row : null;
}
