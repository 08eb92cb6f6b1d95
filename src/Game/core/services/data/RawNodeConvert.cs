/*
 * Builds vectors and rotations from the members x, y and z of a node, reading each through
 * GetFloat so that a missing one takes its default.
 */
using System;
using System.Numerics;
using Stage;

namespace TamrelFramework
{
    public class RawNodeConvert
    {
        public static Vector2 ToVector2(RawNode node)
        {
            ArgumentNullException.ThrowIfNull(node);
            return new Vector2(node.GetFloat("x", 0), node.GetFloat("y", 0));
        }

        public static Vector3 ToVector3(RawNode node) => ToVector3(node, Vector3.Zero);

        /// <summary>
        /// Defaults apply per component: {y: 2} with the default (1, 1, 1) gives (1, 2, 1). A null
        /// component reads as 0.
        /// </summary>
        public static Vector3 ToVector3(RawNode node, Vector3 defaultValue)
        {
            ArgumentNullException.ThrowIfNull(node);
            return new Vector3(node.GetFloat("x", defaultValue.X), node.GetFloat("y", defaultValue.Y), node.GetFloat("z", defaultValue.Z));
        }

        /// <summary>The rotation of Euler degrees: about z, then x, then y.</summary>
        public static Quaternion ToQuaternion(RawNode node) => StageMath.Euler(ToVector3(node));
    }
}
