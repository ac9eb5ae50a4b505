using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>Slides an object, once, from an offset back to where it was placed, along a curve of interpolation fractions.</summary>
public sealed class curveMove : Component
{
    public AnimationCurve? curve;
    public float speed = 1f;
    Vector3 targetToReach;
    public float move_delay_time;
    float incrementStep;
    Transform? thisTransform;
    public bool QuickSlideOnEnable = true;

    /// <summary>The starting offset, in the object's own axes.</summary>
    public Vector3 quickSlideDistance = new(-200, 0, 0);
    bool isDelay;

    protected override void Start()
    {
        thisTransform = transform;
        targetToReach = thisTransform.position;
        if (QuickSlideOnEnable) thisTransform.Translate(quickSlideDistance, Space.Self);
        Invoke(nameof(Delay), move_delay_time);
    }

    public void Delay() => isDelay = true;

    protected override void Update()
    {
        if (!isDelay || thisTransform == null) return;
        var f = curve?.Evaluate(incrementStep) ?? 1f;
        thisTransform.position = Mathx.Lerp(thisTransform.position, targetToReach, f);
        incrementStep += speed * Time.deltaTime;
    }
}

/// <summary>Turns an object about its z axis (after a fixed 90° pitch) by angles read from a curve, over and over.</summary>
public sealed class curveRotation : Component
{
    public AnimationCurve? curve;
    public float speed;
    float increment;
    Transform? thisTransform;

    protected override void Awake() => thisTransform = transform;

    protected override void Update()
    {
        increment += speed * Time.deltaTime;
        var z = curve?.Evaluate(increment) ?? 0f;
        thisTransform!.rotation = Mathx.Euler(90f, 0f, z);
        if (increment > 1f) increment = 0f;
    }
}

/// <summary>
/// Scrolls the two wave layers of a water surface. The material is shared, so every surface using it scrolls
/// together, and disabling one puts the shared scroll back to rest for all of them.
/// </summary>
public sealed class WaterMover : Component
{
    public Vector2 uvAnimationRate = new(0.1f, 0f);
    public string textureName = Material.MainTex;
    public string textureName2 = Material.DetailTex;
    Material? Mat;
    Vector2 uvOffset;

    protected override void Start() => Mat = GetComponent<Renderer>()?.sharedMaterial;

    protected override void LateUpdate()
    {
        if (Mat == null) return;
        uvOffset += uvAnimationRate * Time.deltaTime;
        Mat.SetTextureOffset(textureName, uvOffset);
        Mat.SetTextureOffset(textureName2, uvOffset * 2f);
    }

    protected override void OnDisable()
    {
        if (Mat == null) return;
        Mat.SetTextureOffset(textureName, Vector2.Zero);
        Mat.SetTextureOffset(textureName2, Vector2.Zero);
    }
}
