namespace Tidecatcher.Game;

/// <summary>A panel that the closeable-panel stack can close.</summary>
public interface ICloseableUI
{
    void CloseUI();
}
