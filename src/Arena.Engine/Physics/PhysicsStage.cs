namespace Arena.Engine.Physics;

/// <summary>The stages of a physics step, in the order they run.</summary>
public enum PhysicsStage
{
    /// <summary>Bodies placed at their moved nodes.</summary>
    BodyMoves,
    /// <summary>The simulation's own step.</summary>
    Simulation,
    /// <summary>Simulated poses written back to their nodes.</summary>
    PoseReadback,
    /// <summary>Colliders' boxes entered in the trigger grid.</summary>
    GridFill,
    /// <summary>The grid's cells sized and its buckets sorted.</summary>
    GridBuild,
    /// <summary>Each trigger's grid look-ups and exact shape tests.</summary>
    PairSearch,
    /// <summary>This step's trigger pairs sorted and their repeats dropped.</summary>
    PairSort,
    /// <summary>Enter, stay and exit raised on the listeners.</summary>
    Dispatch,
    /// <summary>Solid contacts compared and raised.</summary>
    Collisions,
}
