using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>Content that ships inside the game assembly.</summary>
public static class PackagedResources
{
    internal const string GameDataResourceName = "Tidecatcher.Game.Resources.Data.InitData.GameData.json";

    /// <summary>Adds the packaged copy of the tables as the text asset "Data/InitData/GameData".</summary>
    public static void Register(ResourceRegistry registry)
    {
        var text = ReadEmbedded(GameDataResourceName);
        if (text is null)
        {
            LOGGER.LogError("패키지 데이터 리소스 없음: " + GameDataResourceName);
            return;
        }
        registry.AddText(GameDataManager.PackagedDataPath, text);
    }

    internal static string? ReadEmbedded(string name)
    {
        using var stream = typeof(PackagedResources).Assembly.GetManifestResourceStream(name);
        if (stream is null) return null;
        using var reader = new StreamReader(stream, Data.Utf8NoBom);
        return reader.ReadToEnd();
    }
}
