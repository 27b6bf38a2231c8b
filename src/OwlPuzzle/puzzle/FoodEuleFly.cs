using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Animation;

namespace OwlPuzzle.Puzzle;

/// <summary>
/// The owl that fetches what a popped balloon drops (a food item or a collectable piece). It flies in from
/// where its template put it, chases the sinking item under physics forces, catches it once closer than
/// 140 units and carries it, hanging 60 units below, back to its start, where it stays until the scene ends.
/// The forces are per frame and not scaled by the frame time.
/// </summary>
public sealed class FoodEuleFly : Component
{
    /// <summary>Closer than this (strictly) to the item, the owl has caught it.</summary>
    public const float CatchDistance = 140f;

    /// <summary>How far below the owl the caught item hangs.</summary>
    public const float CarryDrop = 60f;

    private BoneAnimation? boneAnim;
    private Vector3 StartPostionen;
    private Vector3 TargetPosition;

    /// <summary>The item to catch and carry; none until <see cref="setFood"/>.</summary>
    public GameObject? DropdFood;

    /// <summary>True once the owl holds the item.</summary>
    public bool FoodObjectIsDocked;

    /// <summary>Where the owl came from and flies back to (its world position at set-up).</summary>
    internal Vector3 Home => StartPostionen;

    /// <summary>The point the owl is steered toward.</summary>
    internal Vector3 Target => TargetPosition;

    protected internal override void Start()
    {
        boneAnim = GameObject.GetComponent<BoneAnimation>();
        StartPostionen = GameObject.Position;
        TargetPosition = StartPostionen;
    }

    /// <summary>Gives the owl the item to chase (called by the balloon right after the pop).</summary>
    public void setFood(GameObject food)
    {
        DropdFood = food;
        TargetPosition = food.Position;
    }

    protected internal override void Update()
    {
        if (!DropdFood.IsSet())
        {
            return;
        }
        GameObject food = DropdFood!;
        Vector3 pos = GameObject.Position;
        if (FoodObjectIsDocked)
        {
            TargetPosition = StartPostionen;
            food.Position = new Vector3(pos.X, pos.Y - CarryDrop, pos.Z - 1f);
        }
        else
        {
            TargetPosition = food.Position;
            if (Vector3.Distance(pos, TargetPosition) < CatchDistance)
            {
                // Held from the next frame on; this frame still steers toward the item.
                FoodObjectIsDocked = true;
            }
        }
        Vector3 v = TargetPosition - pos;
        float dist = v.Length();
        Vector3 direction = dist > 1e-5f ? v / dist : Vector3.Zero;
        float b = Push(dist, FoodObjectIsDocked);
        Rigidbody? rb = GameObject.GetComponent<Rigidbody>();
        if (rb != null)
        {
            if (FoodObjectIsDocked)
            {
                rb.drag = 1f;
            }
            rb.AddForce(direction * b);
        }
        float s = ClipSpeed(b);
        string clip = EuleFly.FlightClip(direction);
        if (boneAnim != null)
        {
            boneAnim.Blend(clip);
            boneAnim.SetSpeed(clip, s);
        }
    }

    /// <summary>The force for a distance to the target: distance ÷ 100, raised to 0.3 while chasing when
    /// it would be 0.2 or less (a minimum push near the item).</summary>
    public static float Push(float distance, bool docked)
    {
        float b = distance / 100f;
        if (!docked && b <= 0.2f)
        {
            b = 0.3f;
        }
        return b;
    }

    /// <summary>The flight clip's speed for a push: five times the push, kept between 0.5 and 2.</summary>
    public static float ClipSpeed(float push)
    {
        float s = 5f * push;
        if (s <= 0.5f)
        {
            s = 0.5f;
        }
        else if (s >= 2f)
        {
            s = 2f;
        }
        return s;
    }
}
