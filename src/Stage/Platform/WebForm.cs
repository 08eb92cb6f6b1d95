using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>Fields of a URL-encoded form, in the order they were added; a name may repeat.</summary>
    public sealed class WebForm
    {
        private readonly List<KeyValuePair<string, string>> m_fields = new();

        public IReadOnlyList<KeyValuePair<string, string>> Fields => m_fields;

        public WebForm Add(string name, string value)
        {
            ArgumentNullException.ThrowIfNull(name);
            m_fields.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));
            return this;
        }

        public WebForm Add(string name, long value) => Add(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
