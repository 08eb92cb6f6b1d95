namespace Stage
{
    public sealed partial class World
    {
        private InterfaceState? m_interface;

        /// <summary>The screen, canvases, input and GUI state of this world; made on first use.</summary>
        internal InterfaceState Interface => m_interface ??= new InterfaceState(this);

        internal bool HasInterface => m_interface is not null;

        /// <summary>After the drain point: this frame's input is taken from what the host fed, debug shapes age.</summary>
        private void BeginInterfaceFrame()
        {
            if (m_interface is null) return;
            try
            {
                m_interface.BeginFrame();
            }
            catch (System.Exception e)
            {
                ReportException(e, null);
            }
        }

        /// <summary>After the start callbacks: pointer events go to the interface's handlers.</summary>
        private void RunInterfaceEvents()
        {
            if (m_interface is null) return;
            try
            {
                m_interface.DispatchPointers();
            }
            catch (System.Exception e)
            {
                ReportException(e, null);
            }
        }
    }
}
