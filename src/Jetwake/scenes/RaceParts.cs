using Jetwake.Platform;

namespace Jetwake;

/// <summary>One course (level) of a race scene: the objects its outcome behaviours hang on.</summary>
public sealed class RaceCourseParts
{
    /// <summary>The level index within the theme.</summary>
    public required int Level { get; init; }

    /// <summary>The course object (an element of <see cref="GameManager.levels"/>), inactive unless selected.</summary>
    public required SceneObject Course { get; init; }

    /// <summary>Position checkpoints in chain order, each with a trigger collider; the first is active, the rest inactive.
    /// The last sits a little past the finish line.</summary>
    public required SceneObject[] PositionCheckpoints { get; init; }

    /// <summary>Wrong-way checkpoints in chain order, each with a trigger collider; the first is active, the rest inactive.</summary>
    public required SceneObject[] WrongWayCheckpoints { get; init; }

    /// <summary>The finish-arming trigger, about three quarters round the lap.</summary>
    public required SceneObject FinishArmingTrigger { get; init; }

    /// <summary>Length of the course's lap along its racing line, metres.</summary>
    public required float LapLength { get; init; }
}

/// <summary>
/// What a race scene hands to the outcome behaviours once all its objects are built: the racers, the
/// courses, the finish line, the result cards and panels, the cameras and the clock.
/// </summary>
public sealed class RaceParts
{
    public required Scene Scene { get; init; }

    /// <summary>0 lagoon ("GamePlay"), 1 harbour ("GamePlay 4"), 2 fjord ("GamePlay 5").</summary>
    public required int Theme { get; init; }

    public required GameManager Manager { get; init; }
    public required LapTimeScript Clock { get; init; }

    /// <summary>The player's craft models, one per craft index (= <see cref="GameManager.jetskis"/>); all named "Player".</summary>
    public required SceneObject[] PlayerCrafts { get; init; }

    /// <summary>The three computer racers (= <see cref="GameManager.AI"/>).</summary>
    public required SceneObject[] Opponents { get; init; }

    /// <summary>The four racers as the scene lists them: the first craft model, then the three computer racers.</summary>
    public required SceneObject[] Racers { get; init; }

    /// <summary>The rider animators of the player's craft, one per craft index.</summary>
    public required Animator[] RiderAnimators { get; init; }

    public required RaceCourseParts[] Courses { get; init; }

    /// <summary>The finish line object with its trigger (the race manager's <c>endgametriiger</c>), inactive until armed.</summary>
    public required SceneObject FinishLine { get; init; }

    /// <summary>The finish scenery (the race manager's <c>FinishPoint</c>), inactive until armed.</summary>
    public required SceneObject FinishScenery { get; init; }

    /// <summary>The win panel's result cards for places 1 to 4: children "Rank", "firstPlayer Name" (.. "fourthPlayer Name"), "FlagImage", "Time".</summary>
    public required SceneObject[] WinCards { get; init; }

    /// <summary>The loss panel's result cards for places 1 to 4, with the same children.</summary>
    public required SceneObject[] LossCards { get; init; }

    public required SceneObject WinPanel { get; init; }
    public required SceneObject LossPanel { get; init; }

    /// <summary>The on-screen wrong-way warning (carries a text label), hidden at the start.</summary>
    public required SceneObject WrongWayLabel { get; init; }

    /// <summary>The chase camera, the normal race view.</summary>
    public required SceneObject DriveCamera { get; init; }
    public required SceneObject JumpCamera { get; init; }

    /// <summary>The finish camera, switched on when the race is decided (disabled at the start).</summary>
    public required SceneObject FinishCamera { get; init; }

    /// <summary>The race's screen canvas (clock, controls' indicators), for an on-screen place label.</summary>
    public required SceneObject Hud { get; init; }

    /// <summary>The pause panel, for the volume sliders.</summary>
    public required SceneObject PausePanel { get; init; }

    /// <summary>An always-active object of the scene for its sound manager and music.</summary>
    public required SceneObject Audio { get; init; }
}
