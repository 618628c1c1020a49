/*
 * Guards the packaged GameData.json against drifting from the sheets it is made from. One test
 * packs the sheets into a temporary file and compares it with the checked-in copy, after first
 * rewriting that copy when the repack variable is 1. The other loads the copy through the game's
 * registered resources and checks that its text matches the file and fills the tables.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests.GameData;

/// <summary>
/// The packaged copy must be what the sheets make. To regenerate it after editing content/sheets:
/// TIDECATCHER_REPACK=1 dotnet test tests/Tidecatcher.Game.Tests --filter "FullyQualifiedName~PackagedDataTests"
/// </summary>
public class PackagedDataTests
{
    const string RepackVariable = "TIDECATCHER_REPACK";

    /// <summary>
    /// Walks up from the test's output folder until a folder holds the solution file, so the depth
    /// of the build output does not matter.
    /// </summary>
    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tidecatcher.slnx"))) return dir.FullName;
        throw new InvalidOperationException("No Tidecatcher.slnx above " + AppContext.BaseDirectory);
    }

    static string SheetsFolder => Path.Combine(RepoRoot(), "content", "sheets");
    static string PackagedFile => Path.Combine(RepoRoot(), "src", "Tidecatcher.Game", "Resources", "Data", "InitData", "GameData.json");

    [Fact]
    public void The_packaged_copy_is_in_step_with_the_sheets()
    {
        if (Environment.GetEnvironmentVariable(RepackVariable) == "1")
        {
            var problems = DataPackager.Pack(SheetsFolder, PackagedFile);
            Assert.True(problems.Count == 0, "Packed, but the sheets have problems:\n" + string.Join("\n", problems));
        }

        var temp = Path.Combine(Path.GetTempPath(), "tidecatcher-pack-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var problems = DataPackager.Pack(SheetsFolder, temp);
            Assert.True(problems.Count == 0, "The sheets have problems:\n" + string.Join("\n", problems));
            // Existence is tested first, so a missing file gives the regenerate message and not a
            // read exception. The comparison is by bytes, so a change in line ends alone fails.
            Assert.True(File.Exists(PackagedFile) && File.ReadAllBytes(temp).AsSpan().SequenceEqual(File.ReadAllBytes(PackagedFile)),
                $"{PackagedFile} does not match content/sheets. Regenerate it with: {RepackVariable}=1 dotnet test tests/Tidecatcher.Game.Tests --filter \"FullyQualifiedName~PackagedDataTests\"");
        }
        finally
        {
            // File.Delete accepts a file that does not exist, so this also works when packing
            // stopped before writing anything.
            File.Delete(temp);
        }
    }

    [Fact]
    public void The_game_assembly_carries_the_packaged_copy_as_a_text_asset()
    {
        var registry = new ResourceRegistry();
        PackagedResources.Register(registry);

        var asset = registry.Load<TextAsset>(GameDataManager.PackagedDataPath);

        Assert.NotNull(asset);
        Assert.Equal(File.ReadAllText(PackagedFile), asset.Text);
        var data = Data.FromJson(asset.Text);
        // Seven of the eight tables must be filled; data_oldFish is left out, so it may be null.
        Assert.All(new object?[] { data.data_string, data.data_new_treasure, data.data_stage, data.data_fish, data.data_lineup, data.data_tutorial, data.data_change_cost }, Assert.NotNull);
    }
}
