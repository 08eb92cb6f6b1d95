using System;
using System.Collections.Generic;
using System.IO;

namespace Stage
{
    /// <summary>A scene name with no scene file under the content root.</summary>
    public sealed class SceneNotFoundException : Exception
    {
        public SceneNotFoundException(string name)
            : base($"There is no scene '{name}' (looked for \"scenes/{name}.scene.json\" under the content root).")
            => SceneName = name;

        public string SceneName { get; }
    }

    /// <summary>
    /// Scenes from data: "scenes/Name.scene.json" under the content root (or a path with a folder). Loading replaces the
    /// active scene; objects kept across scenes stay. Main thread only.
    /// </summary>
    public static class Scenes
    {
        private static SceneLoadOperation? s_pending;

        /// <summary>How many objects an asynchronous load builds per frame (at least one root tree per frame).</summary>
        public static int ObjectsPerFrame { get; set; } = 8;

        /// <summary>Raised once a loaded scene is active and its objects have had their created and enabled callbacks.</summary>
        public static event Action<Scene>? SceneLoaded;

        public static Scene ActiveScene => World.Current.ActiveScene;

        public static string ActiveSceneName => World.Current.ActiveScene.Name;

        public static bool Exists(string name) => Resources.SceneFile(name) is not null;

        /// <summary>
        /// Why <paramref name="name"/> can name no scene, a path leaving the content root included (one sentence naming
        /// it), or null when it can: what a command line or a settings file gives is checked before anything loads.
        /// </summary>
        public static string? NameRefusal(string name) => Resources.SceneNameRefusal(name);

        /// <summary>
        /// Whether <paramref name="scene"/> was read from the scene file that <paramref name="name"/> names (a plain name
        /// or a path with folders). A scene's own <see cref="Scene.Name"/> is its file's name alone, so comparing names
        /// would take "levels/race/race1" for another scene than the loaded "race1".
        /// </summary>
        internal static bool IsFrom(Scene scene, string name)
        {
            if (scene.FilePath is not { } path) return false;
            try
            {
                return Resources.SceneFile(name)?.RelativePath == path;
            }
            catch (ArgumentException)
            {
                return false; // no scene name at all
            }
        }

        /// <summary>Loads a scene now, replacing the active one. A missing scene or bad data throws and changes nothing.</summary>
        public static Scene Load(string name)
        {
            var world = World.Current;
            var inst = new Instantiator(world);
            var file = Resources.SceneFile(name) ?? throw new SceneNotFoundException(name);
            var templates = Read(file);
            Supersede();
            var scene = new Scene(SceneName(file), world) { FilePath = file.RelativePath };
            var roots = new List<SceneObject>(templates.Count);
            try
            {
                foreach (var t in templates) roots.Add(inst.BuildStructure(t, scene, t.Name));
            }
            catch
            {
                foreach (var r in roots) StageObject.DestroyImmediate(r);
                throw;
            }
            Activate(world, scene, inst, templates, roots);
            RaiseLoaded(world, scene);
            return scene;
        }

        /// <summary>
        /// Starts loading a scene over the next frames: its objects are built inactive, a share each frame, and all
        /// activated together in the frame the operation completes. A missing scene throws here; bad data completes the
        /// operation with <see cref="SceneLoadOperation.Error"/>. A newer load supersedes a pending one.
        /// </summary>
        public static SceneLoadOperation LoadAsync(string name)
        {
            var world = World.Current;
            if (!world.IsMainThread) throw new InvalidOperationException("Scenes load on the main thread; hand the call over with World.Post.");
            var file = Resources.SceneFile(name) ?? throw new SceneNotFoundException(name);
            Supersede();
            var op = new SceneLoadOperation(SceneName(file), world, file);
            s_pending = op;
            world.Post(op.StepAction);
            return op;
        }

        internal static List<SceneObject> Read(ResourceFile file)
        {
            string text;
            try
            {
                text = RegularFile.ReadAllText(file.FullPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DataFormatException(file.RelativePath, string.Empty, $"cannot be read ({e.Message}).", e);
            }
            using var doc = DataFormat.Parse(text, file.RelativePath);
            return new TemplateReader(file.RelativePath).ReadScene(doc.RootElement);
        }

        internal static void Activate(World world, Scene scene, Instantiator inst, List<SceneObject> templates, List<SceneObject> roots)
        {
            try
            {
                inst.CopyData();
            }
            catch
            {
                foreach (var r in roots) StageObject.DestroyImmediate(r);
                throw;
            }
            world.ActivateScene(scene);
            for (int i = 0; i < roots.Count; i++)
                if (templates[i].ActiveSelf && !roots[i].IsDestroyed) roots[i].SetActive(true);
        }

        internal static void RaiseLoaded(World world, Scene scene)
        {
            var handler = SceneLoaded;
            if (handler is null) return;
            try
            {
                handler(scene);
            }
            catch (Exception e)
            {
                world.ReportException(e, scene);
            }
        }

        internal static void Finished(SceneLoadOperation op)
        {
            if (ReferenceEquals(s_pending, op)) s_pending = null;
        }

        private static void Supersede()
        {
            var old = s_pending;
            s_pending = null;
            old?.Cancel("a newer scene load superseded it");
        }

        private static string SceneName(ResourceFile file) => Path.GetFileName(file.ResourcePath);

        static Scenes() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            s_pending = null;
            SceneLoaded = null;
            ObjectsPerFrame = 8;
        }
    }
}
