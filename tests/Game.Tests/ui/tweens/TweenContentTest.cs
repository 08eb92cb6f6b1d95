using System;
using System.Collections.Generic;
using Ostrel.Tweens;
using Stage;
using Tests.Shared;

namespace Game.Tests.Ui.Tweens
{
    /// <summary>A tween test with its own temporary content root for template and asset fixtures.</summary>
    public abstract class TweenContentTest : TweenTest
    {
        // Made after the base has reset the app's paths, so the content root it sets stays.
        private readonly TempContentRoot m_content;

        protected TweenContentTest()
        {
            m_content = new TempContentRoot("tween-content");
        }

        protected string Root => m_content.Path;

        /// <summary>Writes a fixture; single quotes stand for double quotes to keep inline JSON readable.</summary>
        protected void Write(string relative, string json) => m_content.WriteJson(relative, json);

        /// <summary>An asset of kind <typeparamref name="T"/> with the given fields laid over its defaults.</summary>
        protected static T Asset<T>(string fields = "{}") where T : TweenAsset, new()
        {
            var asset = new T();
            DataFormat.FromJsonOverwrite(fields.Replace('\'', '"'), asset, strict: true);
            return asset;
        }

        public override void Dispose()
        {
            base.Dispose();
            m_content.Dispose();
        }

        /// <summary>Hands out objects by name, as a player's entries do.</summary>
        protected sealed class Injector : ITweenAssetInjector
        {
            private readonly Dictionary<string, StageObject> m_objects = new();

            public Injector Add(string name, StageObject obj)
            {
                m_objects[name + "|" + obj.GetType().FullName] = obj;
                return this;
            }

            public T GetInjection<T>(string name) where T : StageObject
                => m_objects.TryGetValue(name + "|" + typeof(T).FullName, out var obj) ? (T)obj : throw new ArgumentException("missing " + name);
        }
    }
}
