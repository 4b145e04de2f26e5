using Mox.Engine;

namespace Tarsiel.Game.Actors;

/// <summary>The impact zone of a meteor: kills the player unless immortal and destroys enemies it touches.</summary>
public sealed class AttackArea : Behaviour
{
    public override void OnTriggerEnter(Collider other)
    {
        if (other.tag == ArenaTags.Player)
        {
            var me = other.GetComponent<DinoMe>();
            if (me != null && me.isLive) me.MeteoAttack();
        }
        else if (other.tag == ArenaTags.Enemy)
        {
            var enemy = other.GetComponent<DinoEnemy>();
            if (enemy == null || !enemy.isLive) return;
            RunServices.current.PlaySound("sfx_attackenemy");
            ArenaRun.instance?.EnemyDestroyed(enemy);
            HapticController.VibrateOne();
        }
    }
}
