/*
 * Sets the frame-rate target to 30 when Managers.Init starts the services.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

public class SystemManager
{
    public void Init() => Application.TargetFrameRate = 30;
}
