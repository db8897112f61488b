using ChartRunner.Platform;

namespace ChartRunner.Menus;

/// <summary>
/// The back key's handler (Escape on the desktop): one per process, surviving scene loads. The back
/// key takes no action in any scene, so a stray press never throws the player out of a run.
/// </summary>
public sealed class AndroidBack : Behaviour
{
    static AndroidBack? theAndroidBackRef;

    public static AndroidBack? theAndroidBack { get => theAndroidBackRef != null && theAndroidBackRef.gameObject != null ? theAndroidBackRef : null; private set => theAndroidBackRef = value; }

    public override void Awake()
    {
        var live = theAndroidBack;
        if (live != null && live != this)
        {
            Destroy(this);
            return;
        }
        theAndroidBack = this;
        DontDestroyOnLoad(gameObject);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(theAndroidBackRef, this)) theAndroidBackRef = null;
    }

    public static AndroidBack Ensure()
    {
        if (theAndroidBack != null) return theAndroidBack;
        AndroidBack? b = null;
        Engine.Build(() => b = new GameObject("Android Back").AddComponent<AndroidBack>());
        return b!;
    }

    public override void Update()
    {
        // read and deliberately ignored
        _ = Input.GetKeyDown(KeyCode.Escape);
    }
}
