/*
 * Decides what a touched tile does to the run, and how a run is lost and taken up again.
 * OnTriggerEnter filters for tiles and passes them to OnContact, which collects, removes or calls
 * LoseGame. ContinueOnPoint undoes a loss: it settles the crash tweens, refills the oil and starts
 * a short protection that IInvisible ends. IsLoseGame, IsWinGame, _isShieldActived and
 * _isInvisible together decide whether a hit counts.
 */
using System.Collections;
using System.Numerics;
using Tavro.Data;
using Tavro.Engine;
using Tavro.MVC;
using Tavro.Service;
using Tavro.Utils;

namespace Tavro.DualRunner;

public sealed partial class DualRunner
{
    public void OnTriggerEnter(BoxTrigger other)
    {
        if (other.GameObject.Tag != Tags.TILE) return;
        var tile = other.GameObject.GetComponent<TileView>();
        if (tile != null) OnContact(tile);
    }

    /// <summary>What meeting a tile does to the run and to the tile.</summary>
    public void OnContact(TileView tile)
    {
        // Once the run is decided, tiles still travelling neither score nor hurt.
        if (IsLoseGame || IsWinGame) return;
        switch (tile.Type)
        {
            case TypeTile.Can_Destroy:
                tile.MoveChildUp();
                PlayClip("crash");
                break;
            case TypeTile.Cant_Destroy:
            case TypeTile.Missle:
                // Repeats the guard in LoseGame so that a hit absorbed by protection is not logged
                // as one.
                if (!_isShieldActived && !_isInvisible) Log.Info($"Runner: hit by {tile.Type} after {MapGenerator.Instance?.Spawner?.RowIndex ?? 0} rows");
                LoseGame();
                // The obstacle goes even when LoseGame refused the hit, so a shielded rider clears
                // it away.
                tile.DespawnItem();
                break;
            case TypeTile.Card:
                AddCard();
                tile.DespawnItem();
                break;
            case TypeTile.Oil:
                TotalOilCollected++;
                _fxBuffOil?.Play();
                CurrentOil = _maxOil;
                PlayClip("pickup_oil");
                tile.DespawnItem();
                break;
            case TypeTile.End:
                // Ends the oil countdown at its next check, so the rider cannot run dry after
                // reaching the end.
                _canCountDownOil = false;
                tile.DespawnItem();
                bool boss = MapGenerator.Instance?.StartSpawnBossNow() ?? false;
                if (boss)
                {
                    _objOil?.SetActive(false);
                    CurrentPow = 0;
                }
                break;
            default:
                tile.DespawnItem();
                break;
        }
    }

    // ---- losing and continuing ---------------------------------------------------------------

    public void LoseGame()
    {
        if (IsWinGame || _isShieldActived || _isInvisible) return;
        IsLoseGame = true;
        Log.Info(System.FormattableString.Invariant($"Runner: lost after {_timePlayed:F1} s (oil {_currentOil:F0}, cards {_totalCardReceived})"));
        GameController.Instance.RequestLoseGame();
        foreach (var fx in _listFxDied)
        {
            fx.GameObject.SetActive(true);
            fx.Play();
        }
        PlayClip("crash");
        if (_moto == null) return;
        // Tweens of an earlier crash are dropped first, or two would drive the same bike.
        _tweenShakeMoto?.Kill();
        _tweenMoveBackMoto?.Kill();
        _tweenShakeMoto = _moto.ShakeRotation(1f, new Vector3(30f), 10, 90, true);
        _tweenMoveBackMoto = _moto.MoveZTo(-20f, 1f, Ease.InCirc).SetDelay(0.2f);
    }

    public void ContinueOnPoint()
    {
        GameController.Instance.RequestResumeGame();
        _tweenShakeMoto?.Complete();
        // Completing leaves the bike at the crash tween's end, Z = -20, so the position must be
        // restored after this, as the end of the method does.
        _tweenMoveBackMoto?.Complete();
        IsLoseGame = false;
        CurrentOil = _maxOil;
        _canCountDownOil = true;
        // The old countdown may still be in its one-second wait, not having seen the loss; left
        // running, it would drain oil alongside the new one.
        StopSequence(_coCountDownOil);
        _coCountDownOil = StartSequence(ICountDownOil());
        _isInvisible = true;
        _fxShield?.Play();
        StopSequence(_coInvisible);
        _coInvisible = StartSequence(IInvisible());
        if (_moto != null)
        {
            var p = _moto.Position;
            _moto.Position = p with { Z = _posZ };
        }
        // The 3 s is written out here and must follow ProtectionSeconds.
        Log.Info("Runner: continued with a full tank and 3 s of protection");
    }

    private IEnumerator IInvisible()
    {
        for (float t = 0; t < ProtectionSeconds - RunnerTime.Epsilon; t += Time.DeltaTime) yield return null;
        // A shield raised during the protection uses the same bubble, so it stays while shield
        // time remains.
        if (_currentTimeShield <= 0) _fxShield?.Stop();
        _isInvisible = false;
    }
}
