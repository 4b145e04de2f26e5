using Mox.Sdk.Services.Pool;
using Mox.Sdk.UI;
using Mox.Engine;

namespace Tarsiel.Game.Actors;

/// <summary>
/// The dinosaur model pools of the arena, one per model id. Models come from the assets
/// "Brazel/Brazel" + id, with "Brazel/Brazel1001" standing in for a missing one.
/// </summary>
public sealed class DinoController : Behaviour
{
    public const string ASSET_PREFIX = "Brazel/Brazel";
    public const int FALLBACK_ID = 1001;

    public readonly Dictionary<int, MoxObjectPoolManager> dinoPools = new();
    /// <summary>Species speed by model id; the content registry binds it.</summary>
    public static Func<int, float> speedOf { get; internal set; } = static _ => 2f;
    static DinoController() => global::Mox.Engine.Engine.ResetWithEachEngine(static () => speedOf = static _ => 2f);
    /// <summary>The run's current stage, which decides the colour variants of returned models.</summary>
    public Func<int> currentStage = static () => 0;

    static int Normalise(int id) => id < 1000 ? id + 1000 : id;

    /// <summary>
    /// Models made per species when the arena loads: enough for a species to fill a crowded field (a frenzy,
    /// about a hundred actors, of a few species near the player's level), so a run never builds one.
    /// </summary>
    public const int MODELS_PER_SPECIES = 22;

    /// <summary>Fills the pool of every id up to <paramref name="amount"/> models (a pool is made for a new id).</summary>
    public void InitModelPools(IReadOnlyList<int> dinoIds, int amount = MODELS_PER_SPECIES)
    {
        for (int i = 0; i < dinoIds.Count; i++)
        {
            int id = Normalise(dinoIds[i]);
            if (!dinoPools.TryGetValue(id, out var pool)) InitItemPool(id, amount);
            else if (pool.amountFirst < amount)
            {
                pool.amountFirst = amount;
                pool.Init();
            }
        }
    }

    public MoxObjectPoolManager InitItemPool(int dinoID, int amount)
    {
        int id = Normalise(dinoID);
        var template = ModelTemplate(id);
        var go = new GameObject("Brazel" + id + "_Pool", transform);
        var pool = go.AddComponent<MoxObjectPoolManager>();
        pool.itemTemplate = template;
        pool.amountFirst = amount;
        pool.Init();
        dinoPools[id] = pool;
        return pool;
    }

    /// <summary>Wraps the model asset so that every copy carries its id, speed and rig.</summary>
    static Prefab ModelTemplate(int id)
    {
        var asset = Resources.Load<Prefab>(ASSET_PREFIX + id);
        if (asset == null)
        {
            Log.WarnOnce("dino-model:" + id, $"model {ASSET_PREFIX}{id} missing; using {ASSET_PREFIX}{FALLBACK_ID}");
            asset = Resources.Load<Prefab>(ASSET_PREFIX + FALLBACK_ID);
        }
        if (asset == null) Log.WarnOnce("dino-model-fallback", $"model {ASSET_PREFIX}{FALLBACK_ID} missing; dinosaurs have no body");
        float speed = speedOf(id);
        return new Prefab("Brazel" + id, parent =>
        {
            var go = asset?.Instantiate(parent) ?? new GameObject("Brazel" + id, parent);
            go.name = "Brazel" + id + "_";
            var sc = go.GetComponent<SubCharactor>() ?? go.AddComponent<SubCharactor>();
            sc.id = id;
            sc.speed = speed;
            sc._skeAnim ??= go.GetComponentInChildren<RigRenderer>(true);
            return go;
        });
    }

    /// <summary>Borrows a model (inactive); a pool of 2 is made on first use of an id.</summary>
    public SubCharactor? BorrowDino(int dinoID)
    {
        int id = Normalise(dinoID);
        if (!dinoPools.TryGetValue(id, out var pool)) pool = InitItemPool(id, 2);
        return pool.BorrowObject<SubCharactor>();
    }

    /// <summary>Returns a model to its pool with a colour variant for the current stage.</summary>
    public void GiveBackDino(SubCharactor? dinoModel)
    {
        if (dinoModel == null || !dinoPools.TryGetValue(dinoModel.id, out var pool)) return;
        int stage = currentStage();
        dinoModel.LoadSkin(Rand.Range(0, Math.Min(stage, 3)));
        dinoModel._skeAnim?.ResetPose();
        pool.GiveBackObject(dinoModel.gameObject);
    }
}
