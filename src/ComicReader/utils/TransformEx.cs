/*
 * Extension methods that write straight to a transform's position, scale or rotation, with helpers
 * that walk or clear its children and one that starts a curved move. The declared type of the
 * variable picks the overload: one typed RectTransform has its AnchoredPosition changed by MoveTo,
 * MoveBy and their X and Y forms, while one typed Transform has its world Position changed.
 * Single-axis setters read the whole vector, replace one component and write it back.
 * DoMoveByCurve hands its waypoints to a path tween, so it returns before the move is done.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweening;

namespace ComicReader.Utils;

/// <summary>Setters on transforms: "To" sets, "By" adds; plain ones act on the world position, Local ones on the local.</summary>
public static class TransformEx
{
    public static void MoveTo(this Transform t, Vector3 pos) => t.Position = pos;

    public static void MoveBy(this Transform t, Vector3 pos) => t.Position += pos;

    public static void MoveXTo(this Transform t, float pos) => t.Position = t.Position with { X = pos };

    public static void MoveYTo(this Transform t, float pos) => t.Position = t.Position with { Y = pos };

    public static void MoveZTo(this Transform t, float pos) => t.Position = t.Position with { Z = pos };

    public static void MoveXBy(this Transform t, float pos) => t.Position += new Vector3(pos, 0, 0);

    public static void MoveYBy(this Transform t, float pos) => t.Position += new Vector3(0, pos, 0);

    public static void MoveZBy(this Transform t, float pos) => t.Position += new Vector3(0, 0, pos);

    /// <summary>
    /// The anchored position has two components, so the RectTransform overloads cover X and Y and
    /// have no Z form.
    /// </summary>
    public static void MoveTo(this RectTransform t, Vector2 pos) => t.AnchoredPosition = pos;

    public static void MoveBy(this RectTransform t, Vector2 pos) => t.AnchoredPosition += pos;

    public static void MoveXTo(this RectTransform t, float pos) => t.AnchoredPosition = t.AnchoredPosition with { X = pos };

    public static void MoveYTo(this RectTransform t, float pos) => t.AnchoredPosition = t.AnchoredPosition with { Y = pos };

    public static void MoveXBy(this RectTransform t, float pos) => t.AnchoredPosition += new Vector2(pos, 0);

    public static void MoveYBy(this RectTransform t, float pos) => t.AnchoredPosition += new Vector2(0, pos);

    public static void LocalMoveTo(this Transform t, Vector3 pos) => t.LocalPosition = pos;

    public static void LocalMoveBy(this Transform t, Vector3 pos) => t.LocalPosition += pos;

    public static void LocalMoveXTo(this Transform t, float pos) => t.LocalPosition = t.LocalPosition with { X = pos };

    public static void LocalMoveYTo(this Transform t, float pos) => t.LocalPosition = t.LocalPosition with { Y = pos };

    public static void LocalMoveZTo(this Transform t, float pos) => t.LocalPosition = t.LocalPosition with { Z = pos };

    public static void LocalMoveXBy(this Transform t, float pos) => t.LocalPosition += new Vector3(pos, 0, 0);

    public static void LocalMoveYBy(this Transform t, float pos) => t.LocalPosition += new Vector3(0, pos, 0);

    public static void LocalMoveZBy(this Transform t, float pos) => t.LocalPosition += new Vector3(0, 0, pos);

    public static void ScaleTo(this Transform t, Vector3 scale) => t.LocalScale = scale;

    /// <summary>
    /// Adds to the scale and does not multiply: a scale of 1 changed by 0.5 becomes 1.5, and an
    /// argument of 0, not 1, leaves it as it was.
    /// </summary>
    public static void ScaleBy(this Transform t, Vector3 scale) => t.LocalScale += scale;

    public static void ScaleTo(this Transform t, float scale) => t.LocalScale = new Vector3(scale);

    public static void ScaleBy(this Transform t, float scale) => t.LocalScale += new Vector3(scale);

    public static void ScaleXTo(this Transform t, float scale) => t.LocalScale = t.LocalScale with { X = scale };

    public static void ScaleYTo(this Transform t, float scale) => t.LocalScale = t.LocalScale with { Y = scale };

    public static void ScaleZTo(this Transform t, float scale) => t.LocalScale = t.LocalScale with { Z = scale };

    public static void ScaleXBy(this Transform t, float scale) => t.LocalScale += new Vector3(scale, 0, 0);

    public static void ScaleYBy(this Transform t, float scale) => t.LocalScale += new Vector3(0, scale, 0);

    public static void ScaleZBy(this Transform t, float scale) => t.LocalScale += new Vector3(0, 0, scale);

    /// <summary>Sets the Euler angles; a 2D transform keeps only the z angle.</summary>
    public static void MyRotate(this Transform t, Vector3 rotation) => t.LocalRotation = rotation.Z;

    /// <summary>Rotation about x or y has no effect on a flat transform; z is the one angle it holds.</summary>
    public static void RotateX(this Transform t, float angle)
    {
    }

    public static void RotateY(this Transform t, float angle)
    {
    }

    /// <summary>
    /// Sets the angle and does not add to it, so a second call with the same value changes nothing.
    /// </summary>
    public static void RotateZ(this Transform t, float angle) => t.LocalRotation = angle;

    /// <summary>Descendants in pre-order, leaving out inactive children (and all below them) unless asked.</summary>
    public static IEnumerable<Transform> Childs(this Transform t, bool recursive, bool includeInactive)
    {
        // The copy lets a caller change the child list while enumerating. As this is an iterator,
        // each level is copied only when the enumeration reaches it.
        foreach (var c in t.Children.ToArray())
        {
            // ActiveSelf is the child's own flag. The state of the starting transform is not
            // looked at, and that transform is not returned.
            var visible = includeInactive || c.Object.ActiveSelf;
            if (visible)
            {
                yield return c;
            }

            if (recursive)
            {
                // The walk also enters an inactive child; the check inside the loop is what drops
                // its descendants.
                foreach (var d in Childs(c, true, includeInactive))
                {
                    // The nested call judges d by its own flag, so an active object under an
                    // inactive c would get through without this check on c. It runs again for each
                    // d, so switching c off during the enumeration hides the rest of its
                    // descendants.
                    if (includeInactive || c.Object.ActiveSelf)
                    {
                        yield return d;
                    }
                }
            }
        }
    }

    /// <summary>Destroys every child object at the end of the frame.</summary>
    public static void ClearChilds(this Transform t)
    {
        // Works on a copy, so the loop does not depend on when the list itself changes. Inactive
        // children are destroyed too; the transform itself stays.
        foreach (var c in t.Children.ToArray())
        {
            EngineObject.Destroy(c.Object);
        }
    }

    /// <summary>
    /// Moves the world position to <paramref name="target"/> over <paramref name="time"/> seconds along a
    /// Catmull-Rom curve that first swings <paramref name="amplitude"/> units away in a random direction.
    /// </summary>
    public static PathTween DoMoveByCurve(this Transform t, Vector3 target, float time, float amplitude)
    {
        var d = RandomInsideUnitCircle();
        // Normalizing a zero vector would give NaN components, so a zero draw stays zero and the
        // first waypoint is then the start itself.
        if (d.LengthSquared() > 0f)
        {
            d = Vector2.Normalize(d);
        }

        // The swing is measured from the position at the time of the call and leaves z alone. A
        // draw of (0.3, 0.4) normalizes to (0.6, 0.8); with amplitude 2 the first waypoint lies at
        // (+1.2, +1.6) from the start.
        var waypoints = new[] { t.Position + new Vector3(d.X * amplitude, d.Y * amplitude, 0f), target };
        return t.DoPath(waypoints, time, PathType.CatmullRom, 10);
    }

    private static Vector2 RandomInsideUnitCircle()
    {
        // Draws points in the square from -1 to 1 until one falls in the unit circle. Keeping the
        // corners would favour diagonal directions once the result is normalized. About 79% of
        // draws pass, so the number of values taken from the random source varies from call to
        // call.
        while (true)
        {
            var p = new Vector2((float)((Randomness.Source.NextDouble() * 2.0) - 1.0), (float)((Randomness.Source.NextDouble() * 2.0) - 1.0));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }
}
