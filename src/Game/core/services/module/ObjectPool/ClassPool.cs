using System;
using System.Collections.Generic;
using Stage;
using UniMossoModules.UniCore.Runtime.ObjectPool.Interfaces;

namespace UniMossoModules.UniCore.Runtime.ObjectPool
{
    /// <summary>Spare plain objects per type, for the whole process.</summary>
    public static class ClassPool
    {
        private static IPoolContainer? s_container;
        private static readonly DummyPoolContainer s_dummyPoolContainer = new();

        public static IPoolContainer Container => s_container ??= CreateContainer(false);

        /// <summary>
        /// The container: a component on an object named "ClassPool" ("ClassPool(Immortal)", kept across scenes, when
        /// persistent), or the do-nothing container when no game is running.
        /// </summary>
        public static IPoolContainer CreateContainer(bool persistent)
        {
            if (!AppInfo.IsPlaying || World.CurrentOrNull is not { IsTornDown: false }) return s_dummyPoolContainer;
            var obj = new SceneObject(persistent ? "ClassPool(Immortal)" : "ClassPool");
            if (persistent) obj.KeepAcrossScenes();
            return obj.AddComponent<ClassPoolContainer>();
        }

        public static T? SpawnExists<T>(Action<T>? onSpawn = null) where T : class
        {
            var container = Container;
            if (!container.Contains<T>()) return null;
            var item = container.Pop<T>();
            if (item is not null) onSpawn?.Invoke(item);
            return item;
        }

        public static T Spawn<T>(Action<T>? onSpawn = null) where T : class, new()
            => SpawnExists(onSpawn) ?? new T();

        public static void Despawn<T>(T? instance) where T : class
        {
            if (instance is null) return;
            if (instance is IPoolable poolable) poolable.Release();
            Container.Push(instance);
        }

        static ClassPool() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            s_container = null;
            ClassPoolItems.ReleaseAll();
        }
    }

    public sealed class ClassPoolContainer : Script, IPoolContainer
    {
        public bool Contains<T>() where T : class => ClassPoolItem<T>.Instance.Count > 0;

        public T? Pop<T>() where T : class => ClassPoolItem<T>.Instance.Pop();

        public void Push<T>(T item) where T : class => ClassPoolItem<T>.Instance.Push(item);
    }

    public sealed class DummyPoolContainer : IPoolContainer
    {
        public bool Contains<T>() where T : class => false;

        public T? Pop<T>() where T : class => null;

        public void Push<T>(T item) where T : class
        {
        }
    }

    [Serializable]
    public class BasePoolItem : IPoolable
    {
        public string typeName = string.Empty;
        public int count;

        public virtual void Release()
        {
        }
    }

    /// <summary>The spare objects of one type; one instance per type.</summary>
    public sealed class ClassPoolItem<T> : BasePoolItem where T : class
    {
        private static ClassPoolItem<T>? s_instance;
        private readonly Stack<T> m_items = new();

        private ClassPoolItem()
        {
            typeName = typeof(T).Name;
            ClassPoolItems.Register(this);
        }

        public static ClassPoolItem<T> Instance => s_instance ??= new ClassPoolItem<T>();

        public int Count => count;

        public void Push(T item)
        {
            m_items.Push(item);
            count += 1;
        }

        public T? Pop()
        {
            if (count == 0) return null;
            count -= 1;
            return m_items.Pop();
        }

        public override void Release()
        {
            count = 0;
            m_items.Clear();
        }
    }

    internal static class ClassPoolItems
    {
        private static readonly List<BasePoolItem> s_all = new();

        public static void Register(BasePoolItem item) => s_all.Add(item);

        public static void ReleaseAll()
        {
            foreach (var item in s_all) item.Release();
        }
    }
}
