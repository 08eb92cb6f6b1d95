using System;
using System.Collections.Generic;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Pools;
using Stage;

namespace Ostrel.Arch.Scene
{
    /// <summary>
    /// The view-template registry: scenes and the shell take view instances by template path and give them back for
    /// reuse. Templates load once per path; instances are made through <see cref="SceneObjectPool"/> but never go back
    /// to it: a dropped view waits on its path's spare stack (most recently dropped first) for the next
    /// <see cref="Resolve{TView}"/>. Main thread only.
    /// </summary>
    public static class UIViews
    {
        private static readonly Dictionary<string, SceneObject> s_templates = new(StringComparer.Ordinal);
        private static readonly Dictionary<IView, string> s_livePaths = new(ReferenceEqualityComparer.Instance);
        private static readonly Dictionary<string, Stack<SceneObject>> s_spares = new(StringComparer.Ordinal);

        /// <summary>The default parent of resolved views: the root content rectangle, once the shell sets it.</summary>
        public static Transform? root { get; set; }

        /// <summary>
        /// A view of the template at <paramref name="path"/> under <paramref name="parent"/> (none: <see cref="root"/>),
        /// drawn on top of its siblings and still inactive: its <c>Show</c> activates it. A spare instance of the path is
        /// taken first. A missing template raises "{path} not exists"; a template without a <typeparamref name="TView"/>
        /// raises "{TView} not attached to {path}".
        /// </summary>
        public static TView Resolve<TView>(string path, Transform? parent = null)
            where TView : class, IView
        {
            ArgumentNullException.ThrowIfNull(path);
            parent ??= root;
            var spare = PopSpare(path);
            if (spare is not null)
            {
                var reused = spare.GetComponent<TView>();
                if (reused is null)
                {
                    s_spares[path].Push(spare);
                    throw NotAttached<TView>(path);
                }
                // Local layout is kept: the view is laid out by its new parent, wherever it waited.
                spare.Transform.SetParent(parent, false);
                return Hand(reused, spare, path);
            }

            var instance = SceneObjectPool.Instantiate(Template(path), parent, false);
            instance.SetActive(false);
            var view = instance.GetComponent<TView>() ?? throw NotAttached<TView>(path);
            return Hand(view, instance, path);
        }

        /// <summary><see cref="Resolve{TView}"/>, then the view bound to <paramref name="model"/>.</summary>
        public static TView Resolve<TView, TModel>(string path, TModel model, Transform? parent = null)
            where TView : class, IView<TModel>
        {
            if (model is null) throw new ArgumentNullException(nameof(model));
            var view = Resolve<TView>(path, parent);
            view.model = model;
            return view;
        }

        /// <summary>
        /// Takes a resolved view back: its model is reset and its object waits for the next resolve of its path, neither
        /// moved nor deactivated here (the hide before a drop deactivates it). A view this registry did not hand out, or
        /// one already dropped, is left alone.
        /// </summary>
        public static void Drop<TView>(TView view)
            where TView : class, IView
        {
            ArgumentNullException.ThrowIfNull(view);
            if (!s_livePaths.Remove(view, out var path)) return;
            if (!s_spares.TryGetValue(path, out var stack))
            {
                stack = new Stack<SceneObject>();
                s_spares.Add(path, stack);
            }
            stack.Push(view.sceneObject);
            view.ResetModel();
        }

        /// <summary>Makes one inactive instance of the template, without a parent, ready for the path's next resolve.</summary>
        public static void Preload(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            var instance = SceneObjectPool.Instantiate(Template(path), null, false);
            instance.SetActive(false);
            if (!s_spares.TryGetValue(path, out var stack))
            {
                stack = new Stack<SceneObject>();
                s_spares.Add(path, stack);
            }
            stack.Push(instance);
        }

        /// <summary>
        /// Loads the template at <paramref name="path"/> and makes one spare instance of it unless one waits already, so
        /// the path's next resolve makes nothing; called again, it adds nothing.
        /// </summary>
        public static void Prepare(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            if (s_spares.TryGetValue(path, out var stack))
            {
                foreach (var spare in stack)
                {
                    if (spare) return;
                }
            }
            Preload(path);
        }

        private static SceneObject? PopSpare(string path)
        {
            if (!s_spares.TryGetValue(path, out var stack)) return null;
            // A spare destroyed while it waited (its parent went with a scene) is no instance to hand out.
            while (stack.Count > 0)
            {
                var spare = stack.Pop();
                if (spare) return spare;
            }
            return null;
        }

        private static SceneObject Template(string path)
        {
            if (s_templates.TryGetValue(path, out var template)) return template;
#pragma warning disable CA2201 // callers catch these as plain errors naming the path
            template = Resources.Load<SceneObject>(path) ?? throw new Exception(path + " not exists");
#pragma warning restore CA2201
            s_templates.Add(path, template);
            return template;
        }

        private static TView Hand<TView>(TView view, SceneObject instance, string path)
            where TView : class, IView
        {
            s_livePaths[view] = path;
            instance.Transform.SetAsLastSibling();
            return view;
        }

#pragma warning disable CA2201
        private static Exception NotAttached<TView>(string path) => new(typeof(TView).Name + " not attached to " + path);
#pragma warning restore CA2201

        internal static int SpareCount(string path) => s_spares.TryGetValue(path, out var stack) ? stack.Count : 0;

        static UIViews() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            s_templates.Clear();
            s_livePaths.Clear();
            s_spares.Clear();
            root = null;
        }
    }

    /// <summary>Hiding a view and giving it back to <see cref="UIViews"/>.</summary>
    public static class UIViewsExtensions
    {
        /// <summary>Hides the view and, once hidden, drops it; a null view gives a completed future.</summary>
        public static Future HideAndDrop(this IView? view)
        {
            if (view is null) return Future.Value();
            return view.Hide().Then(() => UIViews.Drop(view));
        }

        /// <summary>Starts the hide and drops the view at once; a null view does nothing.</summary>
        public static void HideAndDropImmediate(this IView? view)
        {
            if (view is null) return;
            view.Hide();
            UIViews.Drop(view);
        }
    }
}
