using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Where a run's pieces are registered: the templates go in under these paths and the run loads
/// them from the same ones.
/// </summary>
public static class RunPaths
{
    public static string Car(int carId) => "game/PlayerCar_" + carId.ToString(CultureInfo.InvariantCulture);
    public static string Background(int picid) => "stage/BG_" + picid.ToString(CultureInfo.InvariantCulture);
    public static string Land(int picid) => "stage/StageLand" + picid.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Assembles a run from its templates: the stage's background on the camera, its land at the
/// origin, and the car. The run camera and the "StageDrive" scene both build through here.
/// </summary>
public static class RunBuilder
{
    /// <summary>Background z behind everything the camera draws.</summary>
    public const float BackgroundZ = 10f;

    public static int SelectedCarId => GD.selectedCarIndex + 1;

    /// <summary>The selected stage's picture id (land, background, sky); 0 when the stage has no config.</summary>
    public static int SelectedPicId => GD.StageConfig?.PicID ?? 0;

    /// <summary>
    /// Background under <paramref name="camera"/> and land at the origin; returns the land's
    /// generator. The run counts as loaded once the land has its first fill: the scene manager then
    /// settles it (set-up promoted, physics warmed up).
    /// </summary>
    /// <summary>The land of the run being built (the ghost reads its surface).</summary>
    public static LandPhysicCreate? lastLand;

    public static LandPhysicCreate? BuildStage(Transform camera, int picid)
    {
        BuildBackground(camera, picid);
        var landTemplate = Resources.Load<GameObject>(CourseRun.active ? CourseRun.LandPath : RunPaths.Land(picid));
        if (landTemplate == null) return null;
        var land = Object.Instantiate(landTemplate);
        land.transform.position = Vector3.Zero;
        var generator = land.GetComponent<LandPhysicCreate>();
        lastLand = generator;
        if (generator != null) generator.landSeed = RunSeed.current;
        if (generator != null) generator.firstFilled = SceneManager.SetUpFinished;
        else SceneManager.SetUpFinished();
        return generator;
    }

    /// <summary>The stage's sky and parallax layers under <paramref name="camera"/>; null when the stage has none.</summary>
    public static GameObject? BuildBackground(Transform camera, int picid)
    {
        var template = Resources.Load<GameObject>(RunPaths.Background(picid));
        if (template == null) return null;
        var bg = Object.Instantiate(template, camera);
        bg.transform.position = new Vector3(0, 0, BackgroundZ);
        if (GameSettings.quality == GraphicsQuality.Low) ApplyLowQuality(bg, camera.GetComponent<Camera>());
        return bg;
    }

    /// <summary>
    /// Low quality: two background layers fewer. The near hills go (the land hides most of them) and
    /// the sky's picture gives way to its colour, which the camera clears to: a sky is a screen of
    /// pixels to a software renderer, the clear is made anyway. The far hills stay.
    /// </summary>
    internal static void ApplyLowQuality(GameObject bg, Camera? camera)
    {
        if (bg.transform.Find("near") is { } near) Object.DestroyImmediate(near.gameObject);
        // Headless draws nothing: its sky is never rasterised, and needs no colour.
        if (Application.isHeadless || camera == null) return;
        if (bg.transform.Find("sky") is not { } sky || sky.GetComponent<MeshRenderer>()?.material?.mainTexture is not { } picture) return;
        camera.backgroundColor = SkyColour(picture);
        Object.DestroyImmediate(sky.gameObject);
    }

    /// <summary>A sky picture's colour: across its middle, the median of each channel (clouds and a sun are not the sky).</summary>
    internal static Color SkyColour(Texture2D sky)
    {
        const int Samples = 33;
        Span<float> r = stackalloc float[Samples], g = stackalloc float[Samples], b = stackalloc float[Samples];
        int y = sky.height / 2;
        for (int i = 0; i < Samples; i++)
        {
            var c = sky.GetPixel((int)((i + 0.5f) * sky.width / Samples), y);
            (r[i], g[i], b[i]) = (c.r, c.g, c.b);
        }
        r.Sort(); g.Sort(); b.Sort();
        return new Color(r[Samples / 2], g[Samples / 2], b[Samples / 2], 1f);
    }

    /// <summary>A clone of car <paramref name="carId"/> at <paramref name="position"/>; null (logged) when it has no template.</summary>
    public static GameObject? SpawnCar(int carId, Vector3 position)
    {
        string path = RunPaths.Car(carId);
        var template = Resources.Load<GameObject>(path);
        if (template == null)
        {
            Log.Error("Car template missing: " + path);
            return null;
        }
        var car = Object.Instantiate(template);
        car.transform.position = position;
        return car;
    }

    /// <summary>What a camera follows on a car: its sign (the body), or the root when it has none.</summary>
    public static GameObject FollowTarget(GameObject car)
        => car.GetComponentInChildren<PlayerSign>(true)?.gameObject ?? car;
}
