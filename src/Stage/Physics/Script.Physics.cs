namespace Stage
{
    public abstract partial class Script
    {
        /// <summary>
        /// A collider of this object (or of the body on this object) started touching another. Contact and trigger
        /// callbacks reach every script of the collider's object and of its body's object, disabled ones included.
        /// </summary>
        protected virtual void OnContactBegin(Contact contact) { }

        /// <summary>The contact goes on; sent every fixed step while it lasts.</summary>
        protected virtual void OnContactStay(Contact contact) { }

        /// <summary>
        /// The contact is over: the colliders parted, or one was disabled, destroyed or deactivated, or the pair is now
        /// ignored. Sent by the first fixed step that sees it; its contact has no points.
        /// </summary>
        protected virtual void OnContactEnd(Contact contact) { }

        /// <summary>A collider started overlapping a trigger; the trigger's scripts and the collider's both hear it.</summary>
        protected virtual void OnTriggerEnter(Collider other) { }

        protected virtual void OnTriggerStay(Collider other) { }

        /// <summary>The overlap is over, for any of the reasons a contact ends.</summary>
        protected virtual void OnTriggerExit(Collider other) { }

        internal void InvokeContactBegin(Contact c) => OnContactBegin(c);
        internal void InvokeContactStay(Contact c) => OnContactStay(c);
        internal void InvokeContactEnd(Contact c) => OnContactEnd(c);
        internal void InvokeTriggerEnter(Collider c) => OnTriggerEnter(c);
        internal void InvokeTriggerStay(Collider c) => OnTriggerStay(c);
        internal void InvokeTriggerExit(Collider c) => OnTriggerExit(c);
    }
}
