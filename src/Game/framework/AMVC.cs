using Gw.Engine;

namespace Framework.AMVC
{
    /// <summary>Base of the gameplay application's parts; finds its application on first use.</summary>
    public class Entity : Behaviour
    {
        protected App m_app;

        /// <summary>The given object when it is live; otherwise an active object of type T from the loaded scenes, or null.</summary>
        public static T Assert<T>(T p_var) where T : class
        {
            if (p_var is EngineObject o ? EngineObject.IsLive(o) : p_var != null) return p_var;
            return EngineObject.FindObjectOfType<T>();
        }

        public App app
        {
            get
            {
                m_app = Assert(m_app);
                return m_app;
            }
        }
    }

    public class Entity<T> : Entity where T : App
    {
        public new T app => (T)base.app;
    }

    public class App : Entity
    {
        protected Model m_model;
        protected View m_view;
        protected Controller m_controller;

        public Model model
        {
            get
            {
                m_model = Assert(m_model);
                return m_model;
            }
        }

        public View view
        {
            get
            {
                m_view = Assert(m_view);
                return m_view;
            }
        }

        public Controller controller
        {
            get
            {
                m_controller = Assert(m_controller);
                return m_controller;
            }
        }
    }

    /// <summary>The application over its model, view and controller, wired by the scene.</summary>
    public class Application<M, V, C> : App where M : Model where V : View where C : Controller
    {
        public new M model;
        public new V view;
        public new C controller;
    }

    public class Model : Entity
    {
    }

    public class Model<T> : Model where T : App
    {
        public new T app => (T)((Entity)this).app;
    }

    public class View : Entity
    {
        /// <summary>Called by an animation of the view at its last frame.</summary>
        public virtual void OnAnimationEnd()
        {
        }
    }

    public class View<T> : View where T : App
    {
        public new T app => (T)((Entity)this).app;
    }

    public class Controller : Entity
    {
    }

    public class Controller<T> : Controller where T : App
    {
        public new T app => (T)((Entity)this).app;
    }
}
