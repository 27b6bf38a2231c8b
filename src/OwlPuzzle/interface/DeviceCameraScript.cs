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
