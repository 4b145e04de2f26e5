using Tarsiel.Engine.Json;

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
        if (u.kills == null) b.Null();
        else
        {
            b.Raw((byte)'[');
            for (int i = 0; i < u.kills.Count; i++)
            {
                if (i > 0) b.Raw((byte)',');
                var k = u.kills[i];
                if (k == null) { b.Null(); continue; }
                b.Raw("{\"level\":"u8); b.Int(k.level);
                b.Raw(",\"kill\":"u8); b.Double(k.kill);
                b.Raw((byte)'}');
            }
            b.Raw((byte)']');
        }
        b.Raw(",\"skins\":"u8);
        if (u.skins == null) b.Null();
        else
        {
            b.Raw((byte)'[');
            for (int i = 0; i < u.skins.Count; i++)
            {
                if (i > 0) b.Raw((byte)',');
                var s = u.skins[i];
                if (s == null) { b.Null(); continue; }
                b.Raw("{\"id\":"u8); b.Int(s.id);
                b.Raw(",\"quality\":"u8); b.Int(s.quality);
                b.Raw(",\"percent\":"u8); b.Double(s.percent);
                b.Raw(",\"bonusExp\":"u8); b.Double(s.bonusExp);
                b.Raw(",\"level\":"u8); b.Int(s.level);
                b.Raw(",\"isUse\":"u8); b.Bool(s.isUse);
                b.Raw((byte)'}');
            }
            b.Raw((byte)']');
        }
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
        if (u.quests == null) b.Null();
        else
        {
            b.Raw((byte)'[');
            for (int i = 0; i < u.quests.Count; i++)
            {
                if (i > 0) b.Raw((byte)',');
                var q = u.quests[i];
                if (q == null) { b.Null(); continue; }
                b.Raw("{\"id\":"u8); b.Int(q.id);
                b.Raw(",\"timeRecieved\":"u8); b.String(q.timeRecieved);
                b.Raw((byte)'}');
            }
            b.Raw((byte)']');
        }
        b.Raw(",\"questInfo\":"u8);
        if (u.questInfo == null) b.Null();
        else
        {
            b.Raw((byte)'[');
            for (int i = 0; i < u.questInfo.Count; i++)
            {
                if (i > 0) b.Raw((byte)',');
                var q = u.questInfo[i];
                if (q == null) { b.Null(); continue; }
                b.Raw("{\"id\":"u8); b.Int(q.id);
                b.Raw(",\"count\":"u8); b.Double(q.count);
                b.Raw(",\"timeUpdate\":"u8); b.String(q.timeUpdate);
                b.Raw((byte)'}');
            }
            b.Raw((byte)']');
        }
        b.Raw(",\"bonusItems\":"u8);
        if (u.bonusItems == null) b.Null();
        else
        {
            b.Raw((byte)'[');
            for (int i = 0; i < u.bonusItems.Count; i++)
            {
                if (i > 0) b.Raw((byte)',');
                var s = u.bonusItems[i];
                if (s == null) { b.Null(); continue; }
                b.Raw("{\"id\":"u8); b.Int(s.id);
                b.Raw(",\"count\":"u8); b.Int(s.count);
                b.Raw((byte)'}');
            }
            b.Raw((byte)']');
        }
        b.Raw((byte)'}');
    }
}
