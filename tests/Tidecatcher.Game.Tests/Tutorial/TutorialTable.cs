using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

/// <summary>
/// A small tutorial table with a picture for every step: the lobby chain 1 → 2 → 3, the stage 1-1
/// chain 11 → 12 → 13, a single step for 1-2 and the 6-4 chain 18 → 19. Chained steps sit on
/// stage numbers no stage has, as in the game's own table.
/// </summary>
static class TutorialTable
{
    public const int LobbyFirst = 1, Stage11 = 11, Stage12 = 14, Stage64 = 18;

    public static OrderedDictionary<int, TutorialData> Build() => new()
    {
        [1] = Row(1, 1, 0, 0, next: 2),
        [2] = Row(2, 1, 0, 91, next: 3),
        [3] = Row(3, 1, 0, 92, next: 0),
        [11] = Row(11, 2, 1, 1, next: 12),
        [12] = Row(12, 2, 1, 91, next: 13),
        [13] = Row(13, 2, 1, 92, next: 0),
        [14] = Row(14, 2, 1, 2, next: 0),
        [18] = Row(18, 2, 6, 4, next: 19),
        [19] = Row(19, 2, 6, 91, next: 0),
    };

    public static int PictureString(int index) => 9000 + index;
    public static string PicturePath(int index) => "Textures/Tutorial/kr/step_" + index;

    /// <summary>
    /// Puts the table, the picture-path strings (Korean) and the pictures into the current world; an
    /// edit of the table afterwards can point a step at a string that does not exist.
    /// </summary>
    public static void Install(Action<OrderedDictionary<int, TutorialData>>? edit = null, params int[] withoutPicture)
    {
        var table = Build();
        var korean = Managers.STRING.Strings[0];
        foreach (var row in table.Values)
        {
            korean[row.imageindex] = PicturePath(row.index);
            if (!withoutPicture.Contains(row.index))
                World.Current.Resources.Add(PicturePath(row.index), new Sprite("step_" + row.index, 880, 520));
        }
        edit?.Invoke(table);
        Managers.GAMEDATA.gameData.data_tutorial = table;
    }

    public static Sprite? Picture(int index) => World.Current.Resources.Load<Sprite>(PicturePath(index));

    static TutorialData Row(int index, int scene, int p1, int p2, int next) => new()
    {
        index = index,
        scene = scene,
        param1 = p1,
        param2 = p2,
        next_tutorial = next,
        imageindex = PictureString(index),
    };
}
