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
    }
}
