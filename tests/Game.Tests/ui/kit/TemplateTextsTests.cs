/*
 * Checks the localized labels of the templates on disk against the boxes they sit in, once for
 * each locale. Templates() lists the resource paths, and the theory loads each one, clones it
 * under a canvas, writes the localized text into its labels and compares the laid-out size with
 * the rectangle. Misfits are gathered over the whole run and asserted at the end, so one failure
 * lists them together. Localization has to be initialized and its locale set before the first text
 * is looked up.
 */
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Ostrel.Localization;
using Stage;
using Tests.Shared;
using Xunit;
using Localization = Ostrel.Localization.Localization;

namespace Game.Tests.Ui.Kit
{
    /// <summary>
    /// The fixed texts of every screen template (content/prefabs), in each shipped language: each label a template localizes from its own
    /// key fits the label's box, so a longer Russian word is seen before a player meets it.
    /// </summary>
    public class TemplateTextsTests : GameTest
    {
        /// <summary>
        /// Yields resource paths relative to the content root, with forward slashes and no suffix:
        /// "prefabs/a/B.template.json" becomes "prefabs/a/B". Ordinal sorting keeps the order of
        /// the report independent of the file system and culture.
        /// </summary>
        private static IEnumerable<string> Templates()
        {
            var root = AppInfo.ContentRoot;
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "prefabs"), "*.template.json", SearchOption.AllDirectories).Order(System.StringComparer.Ordinal))
            {
                var path = Path.GetRelativePath(root, file).Replace('\\', '/');
                yield return path[..^".template.json".Length];
            }
        }

        [Theory]
        [InlineData("en")]
        [InlineData("ru")]
        public void EveryFixedTextOfEveryTemplateFitsItsLabel(string locale)
        {
            Localization.Initialize(Resources.Load<LocalizationSettings>("system/Localization")!);
            Localization.SetLocale(locale);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<LayoutRect>();
            canvas.AddComponent<Canvas>();
            var misfits = new List<string>();
            int checkedLabels = 0;
            foreach (var path in Templates())
            {
                var template = Resources.Load<SceneObject>(path);
                if (template is null || template.Transform is not LayoutRect) continue;
                bool active = template.ActiveSelf;
                // The template is cloned while inactive and then gets its former state back, so
                // later users of the loaded object find it unchanged.
                template.SetActive(false);
                var copy = StageObject.Instantiate(template, canvas.Transform, keepWorldPose: false);
                template.SetActive(active);
                foreach (var localize in copy.GetComponentsInChildren<LocalizeText>(includeInactive: true))
                {
                    if (localize.label is not { } label || string.IsNullOrEmpty(localize.key) || label.Transform is not LayoutRect rect) continue;
                    label.Text = Localization.Localize(localize.key, localize.args);
                    var size = label.Layout.Size;
                    var box = rect.Rect;
                    checkedLabels++;
                    if (size.X > box.Width + 0.01f || size.Y > box.Height + 0.01f)
                        misfits.Add($"{path} {label.SceneObject.Name}: \"{label.Text}\" takes {size} of {box.Width} x {box.Height}");
                }
                StageObject.Destroy(copy);
            }
            // Without this check a run that found no labels at all would pass.
            Assert.True(checkedLabels > 0);
            Assert.True(misfits.Count == 0, string.Join("\n", misfits));
        }
    }
}
