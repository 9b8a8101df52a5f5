namespace Cellforge.Engine;

/// <summary>What a subsystem hears of transforms, so the scene graph can tell it without knowing it.</summary>
internal interface ITransformWatcher
{
    /// <summary>A transform with watched components below it moved (its <c>colliderRefs</c> is above zero).</summary>
    void Moved(Transform t);
    /// <summary>A transform was given another parent.</summary>
    void ParentChanged(Transform t);
    /// <summary>The object of a transform with watched components on it switched layer.</summary>
    void LayerChanged(Transform t);
}
