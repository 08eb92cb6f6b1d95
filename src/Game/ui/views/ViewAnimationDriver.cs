using Ostrel.Async;
using Stage;

namespace Ostrel.Arch.View
{
    /// <summary>How a view comes into sight and leaves it; this stock driver switches the view's object at once.</summary>
    public class ViewAnimationDriver : Script
    {
        public virtual Future Show(IView view)
        {
            view.sceneObject.SetActive(true);
            return Future.Value();
        }

        public virtual Future Hide(IView view)
        {
            view.sceneObject.SetActive(false);
            return Future.Value();
        }
    }
}
