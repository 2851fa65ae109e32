/*
 * Raises the panel's alpha frame by frame to 1, loads the next scene behind the black, then lowers
 * it to 0 and destroys the canvas. isEndTrans separates the two halves, and the canvas must
 * outlive the scene change for the second to run.
 */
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
        // At 60 frames a second and 0.5 s a step is about 0.033, so each half takes about 30
        // frames.
        float step = Time.unscaledDeltaTime / transTime;
        var c = panel.color;
        float a = c.a;
        if (!isEndTrans)
        {
            panel.color = c with { a = a + step };
            if (a + step >= 1f)
            {
                // Leaving a paused scene would otherwise start the next one with time stopped.
                Time.timeScale = 1f;
                SceneManager.LoadScene(nextSceneName);
                isEndTrans = true;
            }
        }
        else
        {
            panel.color = c with { a = a - step };
            if (a - step <= 0f) Destroy(canvasRemoveGO);
        }
    }
}
