namespace Ostrel.Arch.View
{
    /// <summary>The base of keyed item models; a null key is accepted (such a model is never matched to a view it had).</summary>
    public class ViewModel : IViewModel
    {
        protected Key? m_key;

        public ViewModel(Key? key)
        {
            m_key = key;
        }

        public virtual Key? key => m_key;

        public virtual void DidViewAttached()
        {
        }

        public virtual void DidViewDetached()
        {
        }
    }
}
