/// <summary>A plain service object created on first use (main thread only).</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    protected static T? m_instance;

    public static T instance
    {
        get
        {
            if (m_instance is null)
            {
                m_instance = new T();
                m_instance.Init();
            }
            return m_instance;
        }
    }

    /// <summary>Forgets the instance without disposing it; the next access builds a new one.</summary>
    public static void Release() => m_instance = null;

    public virtual void Init() { }

    public abstract void Dispose();
}
