namespace Stage
{
    /// <summary>The base of loadable and run-time-created assets: data that lives outside every scene.</summary>
    public abstract class Asset : StageObject
    {
        protected Asset() : base(string.Empty)
        {
        }

        protected Asset(string name) : base(name)
        {
        }

        private protected override void DestroyNow()
        {
            if (IsDestroyed) return;
            OnAssetDestroyed();
            SetDestroyed();
        }

        /// <summary>Releases what the asset holds; called once when it is destroyed.</summary>
        protected virtual void OnAssetDestroyed()
        {
        }

        /// <summary>Runs after data (a file, an overwrite or an instantiation copy) has set the asset's fields.</summary>
        protected virtual void OnAfterLoad()
        {
        }

        /// <summary>Runs before the asset's fields are written to JSON.</summary>
        protected virtual void OnBeforeStore()
        {
        }

        internal void InvokeAfterLoad() => OnAfterLoad();

        internal void InvokeBeforeStore() => OnBeforeStore();

        /// <summary>The content path the asset was loaded from ("dir/name" or "dir/name#sub"); null when made at run time.</summary>
        internal string? ResourcePath { get; set; }
    }
}
