/*
 * Loads the selected stage's picture into its own image and the child's, then shifts its rect left
 * by the player's scaled x, wrapped at the rect's width.
 */
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>A canvas picture, doubled by a second image, that slides left as its player advances and wraps at its width.</summary>
public class BgMoveUpdater : Behaviour
{
    public GameObject? player;
    public Image? childImage;
    public float mult;
    public string picRes = "stage/bg{0}-yuan";
    [NonSerialized] public RectTransform? rt;

    protected internal override void Start()
    {
        rt = GetComponent<RectTransform>();
        string path = string.Format(CultureInfo.InvariantCulture, picRes, GD.selectedStageIndex + 1);
        var sprite = Resources.Load<Sprite>(path);
        var own = GetComponent<Image>();
        if (own != null) own.sprite = sprite;
        if (childImage != null) childImage.sprite = sprite;
    }

    protected internal override void Update()
    {
        if (rt == null || player == null) return;
        // With a width of 800, a scaled x of 1000 gives 200, so the rect sits at -200; a width of
        // 0 gives 0.
        float r = BGSpriteMove.Wrap(player.transform.position.X * mult, rt.rect.width);
        var p = rt.anchoredPosition;
        rt.anchoredPosition = new Vector2(-r, p.Y);
    }
}
