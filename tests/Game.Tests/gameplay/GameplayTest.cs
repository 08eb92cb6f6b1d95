using System;
using System.Numerics;
using Ostrel.Gameplay;
using Stage;

namespace Game.Tests.Gameplay
{
    /// <summary>A world with the game's layers, ground to stand on and the character template to spawn.</summary>
    public abstract class GameplayTest : GameTest
    {
        protected GameplayTest()
        {
            // The shipped content's layers ("Player") and tags.
            AppInfo.Reload();
        }

        /// <summary>A static box whose top face is centred on <paramref name="top"/>, tilted about z by <paramref name="degrees"/>.</summary>
        protected static BoxCollider Ground(Vector3 top, float degrees = 0f, int layer = Layers.Default, float width = 200f)
        {
            var ground = new SceneObject("Ground") { Layer = layer };
            var rotation = StageMath.Euler(0, 0, degrees);
            ground.Transform.SetPositionAndRotation(top - StageMath.Rotate(rotation, new Vector3(0, 0.5f, 0)), rotation);
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(width, 1f, 10f);
            return box;
        }

        /// <summary>The shipped character, standing with its capsule's foot on <paramref name="foot"/>.</summary>
        protected static CharacterController Spawn(Vector3 foot)
        {
            var template = Resources.Load<SceneObject>("CharacterGame") ?? throw new InvalidOperationException("no CharacterGame template");
            var root = StageObject.Instantiate(template, foot + new Vector3(0, 1f, 0), Quaternion.Identity);
            return root.GetComponent<CharacterController>()!;
        }

        /// <summary>Connects the relay offline and joins an offline room, with its callbacks run.</summary>
        protected void OfflineRoom()
        {
            RelayClient.Offline = true;
            RelayClient.JoinRandomRoom("Offline", 4);
            // Offline, the join's callbacks come within two dispatches; stepping the current world lets a test make a second one.
            for (int i = 0; i < 10 && !RelayClient.InRoom; i++) Stage.World.Current.Step(0.02f);
            if (!RelayClient.InRoom) throw new InvalidOperationException("the offline room was not joined");
        }

        /// <summary>The shipped character made through the relay (owned here), its capsule's foot on <paramref name="foot"/>.</summary>
        protected static CharacterView SpawnNetworked(Vector3 foot)
        {
            var root = RelayClient.Create("CharacterGame", foot + new Vector3(0, 1f, 0), Quaternion.Identity)
                ?? throw new InvalidOperationException("the character was not made");
            return root.GetComponent<CharacterView>()!;
        }

        /// <summary>A perspective camera looking along +z from 12 units before the point, tagged as the main camera.</summary>
        protected static Camera MakeCamera(Vector3 lookAt, string name = "MainCamera(Clone)")
        {
            var obj = new SceneObject(name) { Tag = Tags.MainCamera };
            obj.Transform.Position = new Vector3(lookAt.X, lookAt.Y, -12f);
            return obj.AddComponent<Camera>();
        }

        /// <summary>The point on a circle of <paramref name="radius"/> around <paramref name="centre"/> at <paramref name="degrees"/> from +x.</summary>
        protected static Vector3 OnCircle(Vector3 centre, float degrees, float radius)
        {
            float a = degrees * StageMath.Deg2Rad;
            return centre + new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * radius;
        }
    }
}
