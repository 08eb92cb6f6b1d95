using System;
using System.Numerics;
using Stage;

namespace Game.Tests.Ui.Behaviours
{
    /// <summary>Behaviour tests over the fixture templates of Fixtures/behaviours.</summary>
    public abstract class BehaviourTest : GameTest
    {
        protected BehaviourTest()
        {
            AppInfo.ContentRoot = System.IO.Path.Combine(AppContext.BaseDirectory, "Fixtures");
        }

        protected SceneObject Open(string template)
        {
            var root = StageObject.Instantiate(Resources.Load<SceneObject>("behaviours/" + template)!);
            Frame();
            return root;
        }

        protected static T Part<T>(SceneObject root, string path) where T : Component
            => root.Transform.Find(path)!.SceneObject.GetComponent<T>()!;

        /// <summary>A component built in code on an inactive object, its fields read from <paramref name="json"/>, then woken.</summary>
        protected static T Made<T>(string json, Action<SceneObject>? setUp = null) where T : Script, new()
        {
            var obj = new SceneObject(typeof(T).Name);
            obj.AddComponent<LayoutRect>();
            obj.SetActive(false);
            setUp?.Invoke(obj);
            var component = obj.AddComponent<T>();
            DataFormat.FromJsonOverwrite(json.Replace('\'', '"'), component, strict: true);
            obj.SetActive(true);
            return component;
        }

        /// <summary>The screen point at the centre of a rectangle of a screen-space canvas.</summary>
        protected static Vector2 CentreOf(LayoutRect rect)
        {
            var c = rect.GetWorldCorners();
            return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        }
    }
}
