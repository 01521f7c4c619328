using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.UI;

/// <summary>Something drawn on a canvas.</summary>
public abstract class Widget : Component
{
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Takes the pointer: a press on it does not reach what lies beneath.</summary>
    public bool RaycastTarget { get; set; }

    // A copy of this widget as its recipe left it, for a pool to put its settings back.
    private Widget? _recipe;

    /// <summary>A kind whose every setting comes from its recipe and goes back to it when a
    /// pool brings it back (<see cref="Restore"/>): a tree of such widgets can be pooled.</summary>
    internal virtual bool Poolable => false;

    internal void KeepRecipe() => _recipe = (Widget)MemberwiseClone();

    internal override void Reused()
    {
        if (_recipe != null) Restore(_recipe);
    }

    /// <summary>Every setting back to the recipe's (a kind that is <see cref="Poolable"/> adds its own).</summary>
    private protected virtual void Restore(Widget recipe)
    {
        Color = recipe.Color;
        RaycastTarget = recipe.RaycastTarget;
    }
}
