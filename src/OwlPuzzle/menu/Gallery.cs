using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Records;

namespace OwlPuzzle.Menu;

/// <summary>
/// The gallery of the fifty collectable pieces: child n shows piece n. Found pieces are switched on; a
/// piece found since the last visit is greeted once (invisible and enlarged, an effect, then it shrinks
/// and fades in) and recorded as shown.
/// </summary>
public sealed class AllAnimalsPuzzleAnimation : Component
{
    /// <summary>Factor of the fade-in rate.</summary>
    public float AnimationSpeed = 0.5f;

    /// <summary>The greeting effects; one is chosen at random per greeted piece.</summary>
    public Template[] Effekt = [];

    private AllAnimalsPuzzleStack? PuzzleCollection;

    protected internal override void Start()
    {
        PuzzleCollection = Engine.Find("AllAnimalsPuzzleStack")?.GetComponent<AllAnimalsPuzzleStack>();
        AktivePuzzles();
    }

    private void AktivePuzzles()
    {
        if (PuzzleCollection == null)
        {
            return;
        }
        int count = Math.Min(GameObject.Children.Count, AllAnimalsPuzzleStack.SlotCount);
        for (int nr = 0; nr < count; nr++)
        {
            GameObject child = GameObject.Children[nr];
            int v = PuzzleCollection.getPuzzleNRValue(nr);
            if (v == AllAnimalsPuzzleStack.Shown)
            {
                child.SetActive(true);
            }
            else if (v == AllAnimalsPuzzleStack.Found)
            {
                child.SetActive(true);
                TintedSprite? sprite = child.GetComponent<TintedSprite>();
                if (sprite == null)
                {
                    continue;
                }
                sprite.color = sprite.color.WithAlpha(0f);
                child.LocalScale = new Vector3(1.5f, 1.5f, 1f);
                SpawnEffekt(child.Position);
                PuzzleCollection.SavePuzzleDisplayed(nr);
            }
        }
    }

    private void SpawnEffekt(Vector3 position)
    {
        if (Effekt.Length == 0)
        {
            return;
        }
        Template effect = Effekt[Engine.Random.Range(0, Effekt.Length)];
        Engine.Spawn(effect, new Vector3(position.X, position.Y, position.Z - 1f), Quaternion.Identity);
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        IReadOnlyList<GameObject> children = GameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject child = children[i];
            TintedSprite? sprite = child.GetComponent<TintedSprite>();
            if (sprite != null && sprite.color.A < 1f)
            {
                sprite.color = sprite.color.WithAlpha(sprite.color.A + dt * 0.1f * AnimationSpeed);
            }
            Vector3 s = child.LocalScale;
            child.LocalScale = s.X > 0.5f ? new Vector3(s.X - dt, s.Y - dt, s.Z) : new Vector3(0.5f, 0.5f, s.Z);
        }
    }
}
