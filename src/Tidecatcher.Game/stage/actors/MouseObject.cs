using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>Marks the craft's left and right rubber-duck indicator objects; it has no behaviour of its own.</summary>
public class MouseObject : Component
{
}
