namespace Tidecatcher.Game;

/// <summary>One owned treasure. The member order is part of the stored form.</summary>
public class TreasureInfo
{
    public int main_index;
    public int current_index;
    public int level;
    public int pieceCount;
}
