namespace Arena.Engine.Raylib.Rendering;

/// <summary>One planned draw: <see cref="Count"/> item indices from <see cref="Start"/> in <see cref="DrawBatchPlan.Order"/>.</summary>
internal readonly record struct DrawBatch(int Start, int Count);
