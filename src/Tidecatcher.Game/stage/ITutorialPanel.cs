namespace Tidecatcher.Game;

/// <summary>What the stage flow asks of the stage's tutorial panel; the scene may have none.</summary>
public interface ITutorialPanel
{
    /// <summary>Shows the tutorial of the selected stage when it has one not yet seen; true when it showed one.</summary>
    bool CheckTutorialOpen();

    /// <summary>The panel is on screen; the start countdown holds while it is.</summary>
    bool IsPanelVisible { get; }
}
