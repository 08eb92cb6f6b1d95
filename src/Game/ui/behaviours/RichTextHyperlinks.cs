using System;
using Stage;

namespace Ostrel.UI
{
    /// <summary>
    /// Opens the web links of a rich-text label when tapped. Only ids that start with "http://" or "https://" are
    /// opened (the link opener refuses anything else too); a label showing outside text must keep rich text off, since
    /// its links would come from whoever wrote the text.
    /// </summary>
    public sealed class RichTextHyperlinks : Script, IPointerClickHandler
    {
        /// <summary>The rich-text label whose links this serves.</summary>
        public TextLabel? text;

        /// <summary>Opens the web link under the pointer, seen through the press's camera, if there is one.</summary>
        public void OnPointerClick(PointerEventData e)
        {
            if (!text) return;
            var id = text!.FindLinkId(e.Position, e.Camera);
            if (id is null) return;
            if (id.StartsWith("http://", StringComparison.Ordinal) || id.StartsWith("https://", StringComparison.Ordinal))
                LinkOpener.Open(id);
        }
    }
}
