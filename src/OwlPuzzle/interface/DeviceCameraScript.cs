using System.Numerics;
using OwlPuzzle.Platform;

namespace OwlPuzzle.Interface;

/// <summary>
/// Fits the main camera to the screen: its orthographic size from the aspect ratio in three bands (up to
/// 1.34, up to 1.5, wider); on wide screens it also lifts the camera and rescales the background. It fits
/// once in its set-up step, and again whenever the screen changes size (from the camera's y and the
/// background's scale as they were before the first fit, so fits never add up).
/// </summary>
public sealed class DeviceCameraScript : Component
{
    public float CameraView_Aspekt1_7 = 285f;
    public float BackgroundSizeAspekt1_7 = 0.5f;
    public float CameraYOffset1_7;
    public float CameraView_Aspekt1_5 = 320f;
    public float CameraView_Aspekt1_35 = 380f;
    public GameObject? BackGround;

    /// <summary>Half the width, in world units, that the camera shows however narrow the screen (0: no
    /// such bound). A window taller than wide would otherwise show only a strip of the middle, and the
    /// pieces a level lays out round its picture would lie beyond the screen's edges where no finger
    /// reaches; on such a screen the size grows until this much is in view, and <see cref="BackGround"/>
    /// grows with it so that it still fills the screen. Every band's own size shows more than the level
    /// scenes ask for on screens from about 1.1 : 1 on, so only square and upright screens change.</summary>
    public float MinViewHalfWidth;

    private bool _fitted;
    private float _authoredY;
    private Vector3 _authoredBackgroundScale;
    private readonly Action _refit;

    public DeviceCameraScript() => _refit = Refit;

    protected internal override void OnEnable() => Engine.Screen.SizeChanged += _refit;

    protected internal override void OnDisable() => Engine.Screen.SizeChanged -= _refit;

    protected internal override void OnDestroy() => Engine.Screen.SizeChanged -= _refit;

    protected internal override void Start()
    {
        Camera? camera = Engine.MainCamera;
        if (camera == null)
        {
            Engine.Log.Error("DeviceCameraScript: no main camera to fit to the screen");
            return;
        }
        _authoredY = camera.GameObject.Position.Y;
        _authoredBackgroundScale = BackGround.IsSet() ? BackGround!.LocalScale : Vector3.One;
        _fitted = true;
        Fit(camera, camera.GameObject.Position.Y);
    }

    /// <summary>The screen changed size: fit again from the authored y and background scale.</summary>
    private void Refit()
    {
        Camera? camera = Engine.MainCamera;
        if (!_fitted || camera == null)
        {
            return;
        }
        if (BackGround.IsSet())
        {
            BackGround!.LocalScale = _authoredBackgroundScale;
        }
        Fit(camera, _authoredY);
    }

    private void Fit(Camera camera, float y)
    {
        FitBand(camera, y);
        float a = camera.Aspect;
        float size = camera.OrthographicSize;
        if (MinViewHalfWidth > 0f && a > 0f && size > 0f && size * a < MinViewHalfWidth)
        {
            float grown = MinViewHalfWidth / a;
            camera.OrthographicSize = grown;
            if (BackGround.IsSet())
            {
                BackGround!.LocalScale *= grown / size;
            }
        }
    }

    /// <summary>The size, the y and the background's scale of the screen's aspect band.</summary>
    private void FitBand(Camera camera, float y)
    {
        float a = camera.Aspect;
        Vector3 p = camera.GameObject.Position;
        if (a <= 1.34f)
        {
            camera.OrthographicSize = CameraView_Aspekt1_35;
            camera.GameObject.Position = new Vector3(p.X, y, p.Z);
        }
        else if (a <= 1.5f)
        {
            camera.OrthographicSize = CameraView_Aspekt1_5;
            camera.GameObject.Position = new Vector3(p.X, y, p.Z);
        }
        else
        {
            camera.OrthographicSize = CameraView_Aspekt1_7;
            camera.GameObject.Position = new Vector3(p.X, y + CameraYOffset1_7, p.Z);
            if (BackGround.IsSet())
            {
                BackGround!.LocalScale = new Vector3(BackgroundSizeAspekt1_7);
            }
        }
    }
}
