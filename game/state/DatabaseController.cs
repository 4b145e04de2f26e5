using Mox.Sdk.Services;
using Mox.Engine;
using Mox.Engine.Json;

namespace Tarsiel.Game.State;

/// <summary>
/// Owner of the player record: loads and repairs "user.dino" once when it wakes, offers every update
/// operation, and writes the file after the operations that change it and when the app is paused, quits
/// or the controller is disabled. Also holds the ladder of fake ranked players.
/// </summary>
public sealed class DatabaseController : Behaviour
{
    public const string FILE_USER = "user.dino";
    public const string FILE_DAILY_QUEST = "dailyquest.dino";
    public const string BACKUP_SUFFIX = ".bak";
    public const string DAMAGED_SUFFIX = ".bad";
    /// <summary>The character every player owns from the first start.</summary>
    public const int STARTER_ID = 1001;
    /// <summary>The toast when the record cannot be written for a reason other than a full disk.</summary>
    public const string SAVE_FAILED_MESSAGE = "Cannot save. Please check!";

    /// <summary>The live record; null until loaded.</summary>
    public static UserData? _user { get; internal set; }
    public static RankData _rank { get; internal set; } = new();
    /// <summary>Where the first placement on the ladder takes the player's country from.</summary>
    public static ICountrySource countrySource { get; internal set; } = new DeviceCountrySource();

    static DatabaseController() => Mox.Engine.Engine.ResetWithEachEngine(static () =>
    {
        ResetStatics();
        countrySource = new DeviceCountrySource();
    });

    /// <summary>The ladder text ("name,country,points" per line, last line = rank 1); read from the assets when unset.</summary>
    public string? rankAsset;

    static DatabaseController? instance;
    bool _duplicate;
    /// <summary>False while a damaged save could not be moved aside: then a save must not rotate it into the backup.</summary>
    static bool _rotateBackup = true;
    /// <summary>
    /// The next save turns the file on disk into the backup. Set where the file on disk is a known generation (at load
    /// and after each wait for the writer) and spent by the save after it, so the backup is the same for the same
    /// play, whichever of the saves in between the writer happened to take.
    /// </summary>
    static bool _rotateNext = true;

    /// <summary>Seconds between tries while the record cannot be written.</summary>
    public const float SAVE_RETRY_SECONDS = 2f;
    /// <summary>True from a failed write until the next one that works: the player was told once for the spell.</summary>
    static bool _saveFailing;
    /// <summary>Unscaled time of the next try of a failed save; negative when none is due.</summary>
    static float _retryAt = -1;

    static readonly RankItem FallbackOpponent = new() { name = "Rex", country = "US", point = 0 };

    public static DatabaseController? Instance
    {
        get
        {
            if (instance == null || !instance.gameObject.alive) instance = GameObject.FindObjectOfType<DatabaseController>();
            return instance;
        }
    }

    /// <summary>The balance data the character operations read (the run controller's data once it runs).</summary>
    static GamePlayData? Data => GameBalance.Current;

    protected override void Awake()
    {
        if (instance != null && instance != this && instance.gameObject.alive)
        {
            _duplicate = true;
            GameObject.Destroy(gameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
        rankAsset ??= GameAssets.ReadText(GameAssets.RankLadderFile);
        LoadUser();
    }

    protected override void Update()
    {
        if (_duplicate) return;
        TakeSaveResult();
        if (_retryAt >= 0 && Time.unscaledTime >= _retryAt) SaveUser();
    }

    protected override void OnDisable()
    {
        if (_duplicate) return;
        SaveUser();
        WaitForSaves();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void OnApplicationPause(bool paused)
    {
        if (_duplicate || !paused) return;
        UpdateLogoutTime();
        SaveUser();
        WaitForSaves();
    }

    /// <summary>Leaving the window waits for the save writer: what was saved is on disk.</summary>
    public override void OnApplicationFocus(bool focused)
    {
        if (_duplicate || focused) return;
        WaitForSaves();
    }

    public override void OnApplicationQuit()
    {
        if (_duplicate) return;
        UpdateLogoutTime();
        SaveUser();
        WaitForSaves();
    }

    // ---------------------------------------------------------------- loading

    /// <summary>Reads, repairs and installs the record and builds the ladder.</summary>
    public void LoadUser()
    {
        WaitForSaves();
        _savePath = FileHelper.GetPath(FILE_USER);
        _rotateBackup = true;
        _rotateNext = true;
        _saveFailing = false;
        _retryAt = -1;
        var user = ReadRecord(out var sourceText);
        _rank = RankData.Parse(rankAsset);
        if (_rank.datas.Count == 0) Log.Warn("rank ladder is empty; opponents get a stand-in name");
        string origin = user == null ? "fresh" : s_restored ? "restored" : "saved";
        _user = Repair(user, out bool restored);
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"record loaded ({origin}): gold={_user.gold} totalKill={_user.totalKill} stage={_user.stage}"));
        // A fresh, restored or repaired record is written at once, so the file on disk is whole again.
        if (restored || sourceText == null || Json.ToJson(_user) != sourceText) SaveUser();
    }

    /// <summary>
    /// The saved record, or null for a first start. A save that is not a whole record (blank, damaged, not UTF-8,
    /// too large, a key missing) is moved aside to "user.dino.bad" and the backup generation is used when it is a
    /// whole record; failing that, the most complete of the two is salvaged, and a fresh record is the last resort.
    /// </summary>
    static UserData? ReadRecord(out string? sourceText)
    {
        sourceText = null;
        string path = FileHelper.GetPath(FILE_USER);
        RemoveStrayTemporary(path + AtomicFile.TempSuffix);
        var save = SaveFile.Inspect(path, DocumentLimits.Save);
        if (save.state == SaveState.Whole) { sourceText = save.text; return save.user; }

        string why;
        if (save.state == SaveState.Missing)
        {
            if (!File.Exists(path + BACKUP_SUFFIX)) return null; // a first start
            why = "the save is missing";
        }
        else
        {
            why = $"the save is {save.problem}";
            Log.Warn($"save file {path}: {why}");
            MoveAside(path);
        }

        string bakPath = path + BACKUP_SUFFIX;
        var bak = SaveFile.Inspect(bakPath, DocumentLimits.Save);
        if (bak.state == SaveState.Whole)
        {
            Log.Warn($"{why}; progress restored from {bakPath}");
            s_restored = true;
            return bak.user;
        }
        if (bak.state != SaveState.Missing) Log.Warn($"the backup {bakPath} is {bak.problem}");
        var best = save.state == SaveState.Partial && (bak.state != SaveState.Partial || save.knownKeys >= bak.knownKeys) ? save
            : bak.state == SaveState.Partial ? bak : null;
        if (best != null)
        {
            Log.Warn($"{why} and there is no whole backup; kept what could be read from {(best == save ? path : bakPath)} ({best.problem})");
            s_restored = true;
            return best.user;
        }
        Log.Warn(bak.state == SaveState.Missing ? $"{why} and there is no backup; starting a fresh record"
            : $"{why} and the backup is unusable too; starting a fresh record");
        return null;
    }

    /// <summary>A temporary file left by a save that was cut short is never the save: it goes.</summary>
    static void RemoveStrayTemporary(string tmp)
    {
        try
        {
            if (!File.Exists(tmp)) return;
            File.Delete(tmp);
            Log.Info($"removed {tmp}, left by an interrupted save");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"cannot remove {tmp}: {e.Message}");
        }
    }

    static void MoveAside(string path)
    {
        try
        {
            File.Move(path, path + DAMAGED_SUFFIX, overwrite: true);
            Log.Warn($"kept the damaged save as {path + DAMAGED_SUFFIX}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _rotateBackup = false;
            Log.Warn($"cannot move the damaged save aside ({e.Message}); the backup is left as it is");
        }
    }

    static bool s_restored;

    /// <summary>Reads a whole record from text (the keys a whole record has must all be there).</summary>
    public static bool TryParseRecord(string text, out UserData? user, out string? error)
    {
        var c = SaveFile.Read(System.Text.Encoding.UTF8.GetBytes(text));
        user = c.state == SaveState.Whole ? c.user : null;
        error = c.problem;
        return user != null;
    }

    /// <summary>The load-and-repair steps: missing members are recreated, the player is placed on the ladder.</summary>
    static UserData Repair(UserData? user, out bool restored)
    {
        restored = s_restored;
        s_restored = false;
        user ??= new UserData();
        user.kills ??= new List<UserKill>();
        user.kills.RemoveAll(static k => k == null);
        if (user.rank <= 0)
        {
            user.rank = _rank.datas.Count;
            user.country = countrySource.GetCountryCode();
        }
        user.skins ??= new List<UserSkin>();
        user.skins.RemoveAll(static s => s == null);
        OwnStarter(user);
        user.userTree ??= new UserTree();
        user.userTree.lastPlant ??= "";
        user.questInfo ??= new List<QuestInfo>();
        user.questInfo.RemoveAll(static q => q == null);
        foreach (var q in user.questInfo) q.timeUpdate ??= "";
        user.bonusItems ??= new List<StorageBonus>();
        user.bonusItems.RemoveAll(static b => b == null);
        user.quests?.RemoveAll(static q => q == null);
        if (user.quests != null) foreach (var q in user.quests) q.timeRecieved ??= "";
        if (user.quests == null && Data != null) InitCheckData(user, Data);
        user.country ??= "US";
        user.lastSignin ??= "";
        user.lastSignout ??= "";
        if (!(user.gold >= 0)) user.gold = 0;
        if (!(user.totalKill >= 0)) user.totalKill = 0;
        foreach (var k in user.kills) if (!(k.kill >= 0)) k.kill = 0;
        return user;
    }

    /// <summary>
    /// The starting character is owned from the first start: a record without it (a new player, or a save
    /// from before the starter was granted) gets it unlocked at level 1; a level it already has stays.
    /// </summary>
    static void OwnStarter(UserData user)
    {
        var skin = user.GetUserSkinById(STARTER_ID);
        if (skin == null)
        {
            skin = new UserSkin { id = STARTER_ID, quality = Data?.GetCharactorDataById(STARTER_ID)?.quality ?? 1 };
            user.skins!.Insert(0, skin);
        }
        if (skin.percent >= 100 && skin.level >= 1) return;
        skin.percent = 100;
        SetLevelNoSave(skin, Math.Max(1, skin.level));
    }

    // ---------------------------------------------------------------- saving

    /// <summary>The one thread that writes the save file; the main thread only hands it snapshots.</summary>
    static readonly BackgroundFileWriter Writer = new("save writer");
    /// <summary>The record's bytes, serialised on the main thread into this reused buffer.</summary>
    static readonly JsonBuffer _snapshot = new(8192);
    static string? _savePath;

    /// <summary>
    /// Saves the record: serialises it on the main thread (no allocation) and hands the bytes to the save writer,
    /// which writes "user.dino" in the background. The first save after a wait for the writer (and after the load)
    /// keeps the file it replaces as the backup: the record as it was at the last run's end, pause or start. When a write
    /// fails (full disk, read-only folder, any I/O error) the player is told once for the spell, the record stays
    /// in memory and the save is tried again every <see cref="SAVE_RETRY_SECONDS"/> until it works.
    /// </summary>
    public static void SaveUser()
    {
        if (_user == null) return;
        _savePath ??= FileHelper.GetPath(FILE_USER);
        _snapshot.Clear();
        UserDataWriter.Write(_user, _snapshot);
        _retryAt = -1;
        bool rotate = _rotateBackup && _rotateNext;
        _rotateNext = false;
        Writer.Submit(_savePath, _snapshot.Written, rotate);
    }

    /// <summary>Returns once every save asked for so far is on disk (or has failed, which is then reported).</summary>
    public static void WaitForSaves()
    {
        Writer.Flush();
        TakeSaveResult();
        _rotateNext = true;
    }

    /// <summary>Reports the outcome of the latest write, on the main thread.</summary>
    static void TakeSaveResult()
    {
        if (!Writer.TryTakeResult(out var r, out var path, out var error)) return;
        if (r == WriteResult.Ok)
        {
            _rotateBackup = true;
            if (_saveFailing) Log.Info($"the record is saved again to {path}");
            _saveFailing = false;
            return;
        }
        _retryAt = Time.unscaledTime + SAVE_RETRY_SECONDS;
        if (_saveFailing) return;
        _saveFailing = true;
        Log.Warn($"the record cannot be written to {path} ({error}); kept in memory, trying again every {SAVE_RETRY_SECONDS} s");
        MoxNotice.Show(r == WriteResult.DiskFull ? FileHelper.DiskFullMessage : SAVE_FAILED_MESSAGE, MoxNoticeKind.Error);
    }

    /// <summary>Empties "user.dino" and "dailyquest.dino"; the live record is untouched.</summary>
    public static void ResetData()
    {
        WaitForSaves();
        FileHelper.WriteTextToFile(FILE_USER, "", keepBackup: true);
        FileHelper.WriteTextToFile(FILE_DAILY_QUEST, "");
    }

    /// <summary>Deletes the data folder with everything in it and every stored setting.</summary>
    public static void ClearData()
    {
        WaitForSaves();
        try
        {
            FileHelper.DeleteDirection(FileHelper.GetPath(""));
            KeyValueStore.DeleteAll();
        }
        catch (Exception e) { Log.Warn($"clearing data failed: {e.Message}"); }
    }

    // ---------------------------------------------------------------- operations

    public static void UpdateGold(double add)
    {
        if (_user == null) return;
        if (double.IsNaN(add) || double.IsInfinity(add)) { Log.Warn($"gold change of {add} ignored"); return; }
        _user.gold = Math.Max(0, _user.gold + add);
        MoxEventDispatcher.DispatchNumber(MoxEventID.GOLD_CHANGED, _user.gold);
        SaveUser();
    }

    /// <summary>Adds a finished run's kills: the lifetime total, today's kill counter and the kills per level.</summary>
    public static void UpdateKill(double totalKill, IReadOnlyDictionary<int, double>? kills)
    {
        if (_user == null) return;
        _user.totalKill += totalKill;
        GetQuestInfo(QuestInfo.ID_KILL, out _).UpdateCount(totalKill);
        if (kills != null)
        {
            foreach (var (level, count) in kills)
            {
                var k = GetUserKillByLevel(level);
                if (k != null) k.kill += count;
                else _user.kills!.Add(new UserKill { level = level, kill = count });
            }
        }
        SaveUser();
    }

    public static UserKill? GetUserKillByLevel(int level)
    {
        var kills = _user?.kills;
        if (kills == null) return null;
        for (int i = 0; i < kills.Count; i++) if (kills[i].level == level) return kills[i];
        return null;
    }

    public static void UpdateRank(int rank) { if (_user == null) return; _user.rank = rank; SaveUser(); }
    public static void UpdateStage(int stage) { if (_user == null) return; _user.stage = stage; SaveUser(); }
    public static void UpdateShadow(int id) { if (_user == null) return; _user.shadow = id; SaveUser(); }
    public static void UpdateRemoveAds() { if (_user == null) return; _user.removeAds = true; SaveUser(); }

    public static void UpdateRemoveVideoAds()
    {
        if (_user == null) return;
        _user.removeAds = true;
        _user.removeVideoAds = true;
        SaveUser();
    }

    public static void UpdateShowRate(int num)
    {
        if (_user == null) return;
        _user.countShowRate = num > 0 ? num : _user.countShowRate + 1;
        _user.isShowRate = true;
        SaveUser();
    }

    /// <summary>Adds unlock progress to a character; reaching 100 unlocks it at level 1. Nothing happens once it is at 100.</summary>
    public static void UpdateSkin(int skinId, double percent)
    {
        if (_user == null) return;
        var skin = _user.GetUserSkinById(skinId);
        if (skin != null)
        {
            if (skin.percent >= 100) return;
            skin.percent = Math.Min(100, skin.percent + percent);
        }
        else
        {
            skin = _spareSkins.Count > 0 ? _spareSkins.Pop() : new UserSkin();
            skin.id = skinId;
            skin.quality = Data?.GetCharactorDataById(skinId)?.quality ?? 0;
            skin.percent = percent;
            _user.skins!.Add(skin);
        }
        if (skin.percent >= 100) SetLevelNoSave(skin, 1);
        _user.collection = CollectionOf(skinId);
        SaveUser();
    }

    /// <summary>Sets a character's upgrade level and its experience bonus; nothing when the player has no entry for it.</summary>
    public static void UpdateLevel(int skinId, int level)
    {
        var skin = _user?.GetUserSkinById(skinId);
        if (skin == null) return;
        SetLevelNoSave(skin, level);
        _user!.collection = CollectionOf(skinId);
        SaveUser();
    }

    static void SetLevelNoSave(UserSkin skin, int level)
    {
        skin.level = level;
        var row = Data?.GetCharactorDataById(skin.id);
        if (row != null) skin.bonusExp = row.GetExpBonus(level);
    }

    static int CollectionOf(int id) => (id - 1001) / 5;

    public static void SetCollection(int id)
    {
        if (_user == null) return;
        _user.collection = CollectionOf(id);
        SaveUser();
    }

    public static int GetCollection() => _user?.collection ?? 0;

    public static void UpdateSigninTime() { if (_user != null) _user.lastSignin = GameTime.TimeText(GameTime.Now); }
    public static void UpdateLogoutTime() { if (_user != null) _user.lastSignout = GameTime.TimeText(GameTime.Now); }

    /// <summary>
    /// Seconds since the app was last left; 0 when that time is unknown, unreadable or in the future.
    /// A lookup only: the run marks the sign-in itself (<see cref="UpdateSigninTime"/>) when it asks.
    /// </summary>
    public static double GetOfflineSeconds()
    {
        if (_user == null) return 0;
        if (string.IsNullOrEmpty(_user.lastSignout)) return 0;
        if (!GameTime.TryParseTime(_user.lastSignout, out var left))
        {
            Log.WarnOnce("unreadable-signout", $"stored sign-out time '{_user.lastSignout}' is unreadable; no offline time counted");
            return 0;
        }
        return Math.Max(0, (GameTime.Now - left).TotalSeconds);
    }

    // ---------------------------------------------------------------- gold tree

    public static void TreeGoldPlant(double gold, double time)
    {
        if (_user == null) return;
        var t = _user.userTree!;
        t.gold = gold;
        t.time = time;
        t.lastPlant = GameTime.TimeText(GameTime.Now);
        SaveUser();
    }

    /// <summary>
    /// Seconds until the tree is ripe (0 or less = ripe), or -1 when nothing is planted. A lookup only: an empty
    /// tree of an earlier day (or one with an unreadable planting time) answers -1 here and is cleared by
    /// <see cref="RollOverDay"/>.
    /// </summary>
    public static double GetPlantSeconds()
    {
        if (_user == null) return -1;
        var t = _user.userTree!;
        var now = GameTime.Now;
        if (string.IsNullOrEmpty(t.lastPlant) || TreeIsStale(t, now, out var planted)) return -1;
        return t.time - (now - planted).TotalSeconds;
    }

    /// <summary>A planting that no longer counts: unreadable, or an empty tree planted on an earlier day.</summary>
    static bool TreeIsStale(UserTree t, DateTime now, out DateTime planted)
    {
        planted = default;
        if (string.IsNullOrEmpty(t.lastPlant)) return false;
        if (!GameTime.TryParseTime(t.lastPlant, out planted)) return true;
        return !GameTime.SameDate(planted, now) && t.gold <= 0;
    }

    /// <summary>
    /// The record's change of day, done where a screen opens or the run starts rather than inside the lookups
    /// its screens redraw with: an empty tree of an earlier day is cleared (the tree table starts again),
    /// today's kill and ad counters of an earlier day restart at 0, and missing day counters are created
    /// holding yesterday. Saves once, and only when something changed; answers whether it did.
    /// </summary>
    public static bool RollOverDay()
    {
        if (_user == null) return false;
        var now = GameTime.Now;
        bool changed = false;
        var t = _user.userTree!;
        if (TreeIsStale(t, now, out _))
        {
            if (!GameTime.TryParseTime(t.lastPlant, out _))
                Log.Warn($"stored planting time '{t.lastPlant}' is unreadable; the tree is cleared");
            t.index = 0;
            t.lastPlant = "";
            changed = true;
        }
        for (int id = QuestInfo.ID_LOGIN; id <= QuestInfo.ID_ADS; id++)
        {
            var q = GetQuestInfo(id, out bool created);
            changed |= created;
            if (id != QuestInfo.ID_LOGIN && CountIsStale(q, now))
            {
                q.count = 0;
                q.timeUpdate = GameTime.DayText(now);
                changed = true;
            }
        }
        if (changed) SaveUser();
        return changed;
    }

    /// <summary>Harvests the tree (paying the gold out is the caller's job).</summary>
    public static void TreeGoldCollect()
    {
        if (_user == null) return;
        var t = _user.userTree!;
        bool today = GameTime.TryParseTime(t.lastPlant, out var planted) && GameTime.SameDate(planted, GameTime.Now);
        t.index = today ? t.index + 1 : 0;
        t.gold = 0;
        t.time = 0;
        SaveUser();
    }

    // ---------------------------------------------------------------- quests and day counters

    /// <summary>Creates the quest list to match the quest table when it is missing or of another length (not saved here).</summary>
    public static void InitCheckData(GamePlayData data)
    {
        if (_user == null || data == null) return;
        InitCheckData(_user, data);
        PrepareSkins(_user, data);
    }

    // Entries for the characters the player may still meet, made when the arena loads: a character first met in
    // a run is added to the record without building anything.
    static readonly Stack<UserSkin> _spareSkins = new();

    static void PrepareSkins(UserData user, GamePlayData data)
    {
        var skins = user.skins ??= new List<UserSkin>();
        int missing = Math.Max(0, data.dataChars.Count - skins.Count);
        if (skins.Capacity < skins.Count + missing) skins.Capacity = skins.Count + missing;
        while (_spareSkins.Count < missing) _spareSkins.Push(new UserSkin());
    }

    static void InitCheckData(UserData user, GamePlayData data)
    {
        if (user.quests != null && user.quests.Count == data.listQuest.Count) return;
        string yesterday = GameTime.TimeText(GameTime.Yesterday());
        var list = new List<UserQuest>(data.listQuest.Count);
        foreach (var row in data.listQuest) list.Add(new UserQuest { id = row.id, timeRecieved = yesterday });
        user.quests = list;
    }

    /// <summary>Marks a quest's reward as taken now.</summary>
    public static void QuestUpdate(int id)
    {
        if (_user == null) return;
        _user.quests ??= new List<UserQuest>();
        UserQuest? q = null;
        foreach (var x in _user.quests) if (x.id == id) { q = x; break; }
        if (q == null) { q = new UserQuest { id = id }; _user.quests.Add(q); }
        q.timeRecieved = GameTime.TimeText(GameTime.Now);
        SaveUser();
    }

    /// <summary>
    /// The counter with that id. A missing one is added to the live record holding yesterday (a count of 0
    /// that means the same as none), without a save: it reaches the file with the record's next write.
    /// </summary>
    public static QuestInfo GetQuestInfo(int id) => GetQuestInfo(id, out _);

    static QuestInfo GetQuestInfo(int id, out bool created)
    {
        created = false;
        if (_user == null) return new QuestInfo { id = id };
        var list = _user.questInfo!;
        for (int i = 0; i < list.Count; i++) if (list[i].id == id) return list[i];
        var q = new QuestInfo { id = id };
        list.Add(q);
        created = true;
        return q;
    }

    /// <summary>
    /// Today's kill count (counter 2) or rewarded-ad count (counter 3): 0 when the counter belongs to an earlier
    /// day. A lookup only; <see cref="RollOverDay"/> moves the counter to today, and so does the next count.
    /// </summary>
    public static double GetQuestCountToday(bool isKill)
    {
        var q = GetQuestInfo(isKill ? QuestInfo.ID_KILL : QuestInfo.ID_ADS);
        return CountIsStale(q, GameTime.Now) ? 0 : q.count;
    }

    static bool CountIsStale(QuestInfo q, DateTime now) =>
        !GameTime.TryParseDay(q.timeUpdate, out var day) || (now.Date - day.Date).TotalDays > 0;

    /// <summary>One more daily-reward claim (counter 1).</summary>
    public static void LoginUpdate()
    {
        if (_user == null) return;
        GetQuestInfo(QuestInfo.ID_LOGIN, out _).UpdateCountDailyQuest();
        SaveUser();
    }

    /// <summary>One more rewarded ad watched today (counter 3).</summary>
    public static void AdsUpdate()
    {
        if (_user == null) return;
        GetQuestInfo(QuestInfo.ID_ADS, out _).UpdateCount(1);
        SaveUser();
    }

    // ---------------------------------------------------------------- stored bonus items

    /// <summary>A reward: NONE means gold; any other type adds that many stored items.</summary>
    public static void ItemRecieved(BonusType type, double count)
    {
        if (type == BonusType.NONE) UpdateGold(count);
        else ItemUpdate(type, (int)Math.Truncate(count));
    }

    public static void ItemUpdate(BonusType type, int count)
    {
        if (_user == null) return;
        var items = _user.bonusItems!;
        StorageBonus? entry = null;
        for (int i = 0; i < items.Count; i++) if (items[i].id == (int)type) { entry = items[i]; break; }
        if (entry != null) entry.count = Math.Max(0, entry.count + count);
        else items.Add(new StorageBonus { id = (int)type, count = Math.Max(0, count) });
        SaveUser();
    }

    public static int GetItemCount(BonusType type)
    {
        var items = _user?.bonusItems;
        if (items == null) return 0;
        for (int i = 0; i < items.Count; i++) if (items[i].id == (int)type) return items[i].count;
        return 0;
    }

    public static List<StorageBonus> GetStorageBonus() => _user?.bonusItems ?? new List<StorageBonus>();

    // ---------------------------------------------------------------- fake opponents

    /// <summary>
    /// A ladder entry that lends its name to an opponent: a boss comes from the hundred above the player's,
    /// a bigger enemy from the players ranked above, a smaller one from those below. Always inside the ladder.
    /// </summary>
    public static RankItem GetFakePlayerRandom(bool isBoss, bool isBiger)
    {
        var datas = _rank.datas;
        int n = datas.Count;
        if (n == 0) return FallbackOpponent;
        int r = _user?.rank ?? n;
        int lo, hi;
        if (isBoss)
        {
            hi = r / 100 * 100;
            lo = hi - 100;
            if (lo < 0) { lo = r == 1 ? 2 : r; hi = 100; }
        }
        else if (r >= n) { lo = 0; hi = 0; }
        else if (isBiger) { lo = 0; hi = r; }
        else { lo = r; hi = n; }
        // A short ladder (or a stored rank beyond it) keeps the draw inside the list.
        lo = Math.Clamp(lo, 0, n - 1);
        hi = Math.Clamp(hi, lo, n);
        int index = Math.Clamp(Rand.Range(lo, hi), 0, n - 1);
        var item = datas[index];
        item.rankPos = index;
        return item;
    }

    /// <summary>Forgets the record, the ladder and the registered controller (tests).</summary>
    internal static void ResetStatics()
    {
        Writer.Flush();
        Writer.TryTakeResult(out _, out _, out _);
        _savePath = null;
        _user = null;
        _rank = new RankData();
        instance = null;
        _rotateBackup = true;
        _rotateNext = true;
        s_restored = false;
        _saveFailing = false;
        _retryAt = -1;
    }
}
