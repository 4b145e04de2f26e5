using Mox.Engine.Json;

namespace Tarsiel.Game.State;

/// <summary>
/// The record as the save file holds it, written field by field into a reused buffer: the same bytes as the
/// reflective writer gives (keys in declaration order, doubles as 0.0, absent lists as null) without boxing a
/// field or allocating. A field added to the record needs its line here too; the save tests compare both writers.
/// </summary>
public static class UserDataWriter
{
    public static void Write(UserData u, JsonBuffer b)
    {
        b.Raw("{\"gold\":"u8); b.Double(u.gold);
        b.Raw(",\"removeAds\":"u8); b.Bool(u.removeAds);
        b.Raw(",\"removeVideoAds\":"u8); b.Bool(u.removeVideoAds);
        b.Raw(",\"kills\":"u8);
        Items(b, u.kills, static (b, k) =>
        {
            b.Raw("\"level\":"u8); b.Int(k.level);
            b.Raw(",\"kill\":"u8); b.Double(k.kill);
        });
        b.Raw(",\"skins\":"u8);
        Items(b, u.skins, static (b, s) =>
        {
            b.Raw("\"id\":"u8); b.Int(s.id);
            b.Raw(",\"quality\":"u8); b.Int(s.quality);
            b.Raw(",\"percent\":"u8); b.Double(s.percent);
            b.Raw(",\"bonusExp\":"u8); b.Double(s.bonusExp);
            b.Raw(",\"level\":"u8); b.Int(s.level);
            b.Raw(",\"isUse\":"u8); b.Bool(s.isUse);
        });
        b.Raw(",\"totalKill\":"u8); b.Double(u.totalKill);
        b.Raw(",\"rank\":"u8); b.Int(u.rank);
        b.Raw(",\"stage\":"u8); b.Int(u.stage);
        b.Raw(",\"collection\":"u8); b.Int(u.collection);
        b.Raw(",\"shadow\":"u8); b.Int(u.shadow);
        b.Raw(",\"country\":"u8); b.String(u.country);
        b.Raw(",\"isShowRate\":"u8); b.Bool(u.isShowRate);
        b.Raw(",\"countShowRate\":"u8); b.Int(u.countShowRate);
        b.Raw(",\"lastSignin\":"u8); b.String(u.lastSignin);
        b.Raw(",\"lastSignout\":"u8); b.String(u.lastSignout);
        b.Raw(",\"userTree\":"u8);
        if (u.userTree == null) b.Null();
        else
        {
            var t = u.userTree;
            b.Raw("{\"index\":"u8); b.Int(t.index);
            b.Raw(",\"gold\":"u8); b.Double(t.gold);
            b.Raw(",\"time\":"u8); b.Double(t.time);
            b.Raw(",\"lastPlant\":"u8); b.String(t.lastPlant);
            b.Raw((byte)'}');
        }
        b.Raw(",\"quests\":"u8);
        Items(b, u.quests, static (b, q) =>
        {
            b.Raw("\"id\":"u8); b.Int(q.id);
            b.Raw(",\"timeRecieved\":"u8); b.String(q.timeRecieved);
        });
        b.Raw(",\"questInfo\":"u8);
        Items(b, u.questInfo, static (b, q) =>
        {
            b.Raw("\"id\":"u8); b.Int(q.id);
            b.Raw(",\"count\":"u8); b.Double(q.count);
            b.Raw(",\"timeUpdate\":"u8); b.String(q.timeUpdate);
        });
        b.Raw(",\"bonusItems\":"u8);
        Items(b, u.bonusItems, static (b, s) =>
        {
            b.Raw("\"id\":"u8); b.Int(s.id);
            b.Raw(",\"count\":"u8); b.Int(s.count);
        });
        b.Raw((byte)'}');
    }

    /// <summary>A list of records as an array: null when absent, null for a missing entry, else each entry's fields
    /// written by <paramref name="item"/> between braces.</summary>
    static void Items<T>(JsonBuffer b, List<T>? list, Action<JsonBuffer, T> item) where T : class
    {
        if (list == null) { b.Null(); return; }
        b.Raw((byte)'[');
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0) b.Raw((byte)',');
            var entry = list[i];
            if (entry == null) { b.Null(); continue; }
            b.Raw((byte)'{');
            item(b, entry);
            b.Raw((byte)'}');
        }
        b.Raw((byte)']');
    }
}
