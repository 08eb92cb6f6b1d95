using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>
    /// An asynchronous scene load: progress, done flag, the scene, and a completion event. A routine may yield it to
    /// resume once the load is done (activated, failed or superseded).
    /// </summary>
    public sealed class SceneLoadOperation : IRoutineWait
    {
        private readonly World m_world;
        private readonly ResourceFile m_file;
        private readonly Scene m_scene;
        private readonly List<SceneObject> m_roots = new();
        private List<SceneObject>? m_templates;
        private Instantiator? m_instantiator;
        private int m_total;
        private int m_built;
        private Action<SceneLoadOperation>? m_completed;

        internal SceneLoadOperation(string name, World world, ResourceFile file)
        {
            SceneName = name;
            m_world = world;
            m_file = file;
            m_scene = new Scene(name, world) { FilePath = file.RelativePath };
            StepAction = Step;
        }

        public string SceneName { get; }

        /// <summary>The scene being loaded; <see cref="Scene.IsLoaded"/> turns true at activation.</summary>
        public Scene Scene => m_scene;

        /// <summary>The share of the scene's objects already built, 0 to 1; 1 once done successfully.</summary>
        public float Progress { get; private set; }

        public bool IsDone { get; private set; }

        public bool KeepWaiting => !IsDone;

        /// <summary>Why the load failed (bad data, or superseded by a newer load); null on success.</summary>
        public Exception? Error { get; private set; }

        /// <summary>Raised in the frame of activation (or of failure); a handler added after that runs at once.</summary>
        public event Action<SceneLoadOperation> Completed
        {
            add
            {
                if (IsDone) value(this);
                else m_completed += value;
            }
            remove => m_completed -= value;
        }

        internal Action StepAction { get; }

        private void Step()
        {
            if (IsDone || m_world.IsTornDown) return;
            try
            {
                if (m_templates is null)
                {
                    m_templates = Scenes.Read(m_file);
                    m_instantiator = new Instantiator(m_world);
                    foreach (var t in m_templates) m_total += CountTree(t);
                }
                int budget = Math.Max(1, Scenes.ObjectsPerFrame);
                int builtNow = 0;
                while (m_roots.Count < m_templates.Count && builtNow < budget)
                {
                    var t = m_templates[m_roots.Count];
                    m_roots.Add(m_instantiator!.BuildStructure(t, m_scene, t.Name));
                    int n = CountTree(t);
                    builtNow += n;
                    m_built += n;
                }
                if (m_roots.Count < m_templates.Count)
                {
                    Progress = m_total == 0 ? 0f : (float)m_built / m_total;
                    m_world.Post(StepAction);
                    return;
                }
                Scenes.Finished(this);
                Scenes.Activate(m_world, m_scene, m_instantiator!, m_templates, m_roots);
                // Listeners of the scene-loaded event already see the operation done.
                Progress = 1f;
                IsDone = true;
                Scenes.RaiseLoaded(m_world, m_scene);
                Complete(null);
            }
            catch (Exception e)
            {
                foreach (var r in m_roots) StageObject.DestroyImmediate(r);
                m_roots.Clear();
                Scenes.Finished(this);
                World.Report(e, this);
                Complete(e);
            }
        }

        internal void Cancel(string why)
        {
            if (IsDone) return;
            foreach (var r in m_roots) StageObject.DestroyImmediate(r);
            m_roots.Clear();
            Complete(new OperationCanceledException($"Loading scene '{SceneName}' stopped: {why}."));
        }

        private void Complete(Exception? error)
        {
            Error = error;
            IsDone = true;
            var handler = m_completed;
            m_completed = null;
            if (handler is null) return;
            try
            {
                handler(this);
            }
            catch (Exception e)
            {
                m_world.ReportException(e, this);
            }
        }

        private static int CountTree(SceneObject obj)
        {
            int n = 1;
            foreach (var c in obj.Transform.Children) n += CountTree(c.SceneObject);
            return n;
        }

        public override string ToString() => $"Loading scene '{SceneName}' ({Progress:P0})";
    }
}
