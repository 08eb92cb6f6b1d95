/*
 * Holds a model for as long as a lifetime lasts and lets views observe it. ViewModel keeps the
 * state, and ComponentViewModel wraps one so that a scene object can own it, forwarding each call
 * and then running its own hooks. ScheduledViewModel uses those hooks to request a view update
 * when a model arrives or the component is enabled. Initialize passes through Release first, so
 * one instance can take one model after another.
 */
using System;
using Stage;
using UniMossoModules.UniCore.Runtime.Common;
using UniMossoModules.UniCore.Runtime.DataFlow;
using UniMossoModules.UniCore.Runtime.ObjectPool.Interfaces;
using UniMossoModules.UniCore.Runtime.Rx;

namespace UniMossoModules.UniCore.Runtime.Views
{
    public interface IViewModel<T> : IPoolable
    {
    }

    public interface ITypeViewModel : IPoolable
    {
    }

    /// <summary>Holds a model in a reactive property for the span of a lifetime.</summary>
    public class ViewModel<T> : IViewModel<T>, ITypeViewModel
    {
        private readonly LifeTimeDefinition m_lifeTimeDefinition = new();
        private readonly RecycleReactiveProperty<T> m_contextModel = new();
        private bool m_initialized;

        public virtual ILifeTime LifeTime => m_lifeTimeDefinition.LifeTime;

        public virtual Type Type => typeof(T);

        public virtual IReadOnlyReactiveProperty<T> Model => m_contextModel;

        /// <summary>True once initialised and until released.</summary>
        public virtual bool IsInitialized => m_initialized;

        /// <summary>
        /// Because it starts with Release, OnRelease runs even before the first OnInitialize, so
        /// overrides must cope with having nothing to release.
        /// </summary>
        public virtual void Initialize(T model)
        {
            Release();
            m_lifeTimeDefinition.Release();
            m_contextModel.Value = model;
            // Ties the property's release to the lifetime, which is why Release never touches the
            // property itself. It is registered again for each model.
            m_lifeTimeDefinition.LifeTime.AddCleanUpAction(m_contextModel.Release);
            // Set before the hook, so that OnInitialize already sees IsInitialized as true and the
            // new Model.
            m_initialized = true;
            OnInitialize(model);
        }

        public virtual void Release()
        {
            // Cleared first, so that code run by the termination or by OnRelease already sees the
            // view model as uninitialised.
            m_initialized = false;
            m_lifeTimeDefinition.Terminate();
            OnRelease();
        }

        protected virtual void OnInitialize(T model)
        {
        }

        protected virtual void OnRelease()
        {
        }
    }

    /// <summary>A view model on a scene object; released when its object is destroyed.</summary>
    public class ComponentViewModel<T> : Script, IViewModel<T>, ITypeViewModel
    {
        private readonly ViewModel<T> m_viewModel = new();

        public virtual bool IsInitialized => m_viewModel.IsInitialized;

        public virtual ILifeTime LifeTime => m_viewModel.LifeTime;

        public virtual Type Type => m_viewModel.Type;

        public virtual IReadOnlyReactiveProperty<T> Model => m_viewModel.Model;

        public virtual void Initialize(T model)
        {
            // Runs this component's OnRelease before the model changes. The inner Initialize
            // releases again, but that reaches only the inner object's hooks.
            Release();
            m_viewModel.Initialize(model);
            OnInitialize(model);
        }

        public virtual void Release()
        {
            m_viewModel.Release();
            OnRelease();
        }

        protected virtual void OnInitialize(T model)
        {
        }

        protected virtual void OnRelease()
        {
        }

        protected override void OnDestroyed() => Release();
    }

    /// <summary>A component view model that updates its view through one scheduled update at a time.</summary>
    public abstract class ScheduledViewModel<T> : ComponentViewModel<T>
    {
        private IDisposableItem? m_updateDisposable;

        public T ModelValue => Model.Value;

        public virtual bool Validate() => Model.HasValue && IsActiveAndEnabled;

        /// <summary>Schedules the view update; the handle reads as disposed once the update has run or was cancelled.</summary>
        protected abstract IDisposableItem ScheduleUpdate();

        protected void UpdateView()
        {
            // A pending update is left to run, so three calls before it runs still give one
            // update.
            if (m_updateDisposable is { IsDisposed: false }) return;
            m_updateDisposable?.Dispose();
            m_updateDisposable = null;
            // Validity is checked when scheduling. A disabled component schedules nothing here,
            // and OnEnabled tries again later.
            if (Validate()) m_updateDisposable = ScheduleUpdate();
        }

        protected override void OnInitialize(T model) => UpdateView();

        protected override void OnEnabled() => UpdateView();

        /// <summary>
        /// Cancelling matters on a model change: an update still pending for the old model would
        /// make UpdateView return early for the new one.
        /// </summary>
        protected override void OnRelease() => m_updateDisposable = m_updateDisposable.Cancel(true);
    }
}
