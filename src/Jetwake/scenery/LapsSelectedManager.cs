using Jetwake.Platform;

namespace Jetwake;

/// <summary>A placeholder the menu carries for a lap choice; it has no fields and does nothing.</summary>
public class LapsSelectedManager : Behaviour
{
}
