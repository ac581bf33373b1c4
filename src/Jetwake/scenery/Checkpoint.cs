using Jetwake.Platform;

namespace Jetwake;

/// <summary>Marks an object as a course checkpoint; it has no fields and does nothing.</summary>
public class Checkpoint : Behaviour
{
}
