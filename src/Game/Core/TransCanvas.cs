using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The scene fade: to black, load the next scene, back again, all on unscaled time.</summary>
public sealed class TransCanvas : Behaviour
{
    public bool isEndTrans;
    public GameObject? canvasRemoveGO;
    public Image? panel;
    public string nextSceneName = "";
    public bool isUnloadLastScene;
    public float transTime = 0.5f;

    /// <summary>The back key during the fade: spent, the scene is already on its way.</summary>
    public void OnBackCallCatch() { }

    protected internal override void Start()
    {
        if (canvasRemoveGO != null) DontDestroyOnLoad(canvasRemoveGO);
    }

    protected internal override void Update()
    {
        if (panel == null || !panel.IsAlive())
        {
            if (canvasRemoveGO != null) Destroy(canvasRemoveGO);
            return;
        }
        float step = Time.unscaledDeltaTime / transTime;
        var c = panel.color;
        float a = c.a;
        if (!isEndTrans)
        {
            panel.color = c with { a = a + step };
            if (a + step >= 1f)
            {
                Time.timeScale = 1f;
                SceneManager.LoadScene(nextSceneName);
                isEndTrans = true;
                // The next scene takes the input as soon as it is there, while the fade clears.
                if (GetComponent<UiScreen>() is { } screen) screen.enabled = false;
            }
        }
        else
        {
            panel.color = c with { a = a - step };
            if (a - step <= 0f) Destroy(canvasRemoveGO);
        }
    }
}
