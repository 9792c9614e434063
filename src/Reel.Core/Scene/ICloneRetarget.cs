namespace Reel.Core;

/// <summary>
/// The target of a delegate that refers to nodes or components: when a tree is copied, the copier asks it for a
/// twin that refers to the copies instead.
/// </summary>
internal interface ICloneRetarget
{
    /// <summary>A twin whose references are passed through <paramref name="map"/> (which returns its argument for objects outside the copy).</summary>
    object Retarget(Func<object?, object?> map);
}
