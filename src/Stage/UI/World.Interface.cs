namespace Stage
{
    public sealed partial class World
    {
        private InterfaceState? m_interface;

        /// <summary>The screen, canvases and pointer state of this world; made on first use.</summary>
        internal InterfaceState Interface => m_interface ??= new InterfaceState(this);

        internal bool HasInterface => m_interface is not null;
    }
}
