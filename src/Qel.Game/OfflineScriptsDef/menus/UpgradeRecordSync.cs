using System.Collections;
using System.Globalization;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Game;

/// <summary>
/// Keeps the upgrade record on the server: the mass points, recruiting convictions and the Core of the Ancient, Yang
/// (owned and applied), which the fixed save does not carry and a logout would otherwise lose. The first home of an account on this device pulls the record (an account
/// without one uploads what the device holds); after that the device's values are the account's, and every change
/// bought at home is pushed until the server has it.
/// </summary>
public sealed class UpgradeRecordSync : Component
{
    /// <summary>The account whose record this device holds; cleared while nobody is signed in.</summary>
    public const string AccountKey = "UpgradeRecordAccount_INFINITE";
    /// <summary>1 while a change has not reached the server.</summary>
    public const string DirtyKey = "UpgradeRecordDirty_INFINITE";
    /// <summary>The account whose consumables the server has had from this device at least once.</summary>
    public const string ConsumablesAccountKey = "UpgradeRecordConsumables_INFINITE";
    public const float CheckSeconds = 1f, RetrySeconds = 10f;

    public static readonly IReadOnlyList<string> MassKeys =
        Array.AsReadOnly(new[] { "Groll_Mass_INFINITE", "LastGroll_Mass_INFINITE", "Empty_Mass_INFINITE", "CorrEarth_Mass_INFINITE" });

    /// <summary>The settings keys of <see cref="UpgradeRecordWire.ConsumableFields"/>, in their order.</summary>
    public static readonly IReadOnlyList<string> ConsumableKeys = Array.AsReadOnly(new[]
    {
        ApplyItemsMgr.Items[ApplyItemsMgr.CoreOfTheAncientYangId].CountKey, ApplyItemsMgr.Items[ApplyItemsMgr.CoreOfTheAncientYangId].AppliedKey,
    });

    /// <summary>The result of the last request: true once the device and the server agree.</summary>
    public bool inStep;

    /// <summary>Marks the record changed; the home pushes it.</summary>
    public static void MarkChanged() => Prefs.SetInt(DirtyKey, 1);

    /// <summary>Marks the record changed when it carries a count of this item.</summary>
    public static void ConsumableChanged(ConsumableItem item)
    {
        if (ConsumableKeys.Contains(item.CountKey) || ConsumableKeys.Contains(item.AppliedKey)) MarkChanged();
    }

    private static string Account => Prefs.GetString("PlanetNameInfinite");

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        if (Account.Length == 0 || InfinitePassword.Get().Length == 0)
        {
            // Signed out (a logout reloads the home so): the next account on this device starts with a pull.
            Prefs.SetString(AccountKey, "");
            Prefs.SetString(ConsumablesAccountKey, "");
            yield break;
        }
        var name = Account;
        while (Prefs.GetString(AccountKey) != name)
        {
            var pull = GameServer.Post(UpgradeRecordWire.Pull, Identity().Add(UpgradeRecordWire.WithConsumables, "1"));
            yield return pull;
            if (pull.Error == null && Apply(ServerReply.Trimmed(pull.Text)))
            {
                Prefs.SetString(AccountKey, name);
                break;
            }
            yield return new WaitForSeconds(RetrySeconds);
            if (Account != name) yield break;
        }
        // A device in step from before the record carried the consumables still holds the only copy of them.
        if (Prefs.GetString(ConsumablesAccountKey) != name)
        {
            MarkChanged();
            Prefs.SetString(ConsumablesAccountKey, name);
        }
        while (Account == name)
        {
            if (Prefs.GetInt(DirtyKey) == 1)
            {
                var form = Identity();
                for (var i = 0; i < 4; i++) form.Add(UpgradeRecordWire.MassFields[i], Math.Clamp(Prefs.GetInt(MassKeys[i]), 0, UpgradeRecordWire.MaxMassPoints));
                for (var i = 0; i < 4; i++)
                    form.Add(UpgradeRecordWire.ConvictionFields[i], Math.Clamp(Prefs.GetFloat(ShopMgr.Planets[i].Key), 0f, 1f).ToString("R", CultureInfo.InvariantCulture));
                for (var i = 0; i < ConsumableKeys.Count; i++)
                    form.Add(UpgradeRecordWire.ConsumableFields[i].Field, Math.Clamp(Prefs.GetInt(ConsumableKeys[i]), 0, UpgradeRecordWire.ConsumableFields[i].Max));
                // Cleared before the request: a change bought while it travels marks the record again.
                Prefs.SetInt(DirtyKey, 0);
                var push = GameServer.Post(UpgradeRecordWire.Push, form);
                yield return push;
                inStep = push.Error == null && ServerReply.Trimmed(push.Text) == UpgradeRecordWire.Saved;
                if (!inStep)
                {
                    MarkChanged();
                    yield return new WaitForSeconds(RetrySeconds);
                    continue;
                }
            }
            yield return new WaitForSeconds(CheckSeconds);
        }
    }

    private static WebForm Identity() => new WebForm()
        .Add(Fields.Name, Account).Add(Fields.Password, InfinitePassword.Get()).Add(Fields.AppVersion, Application.Version);

    /// <summary>Writes a pulled record into the store; false (nothing written) for a reply that is not one.</summary>
    private bool Apply(string reply)
    {
        if (reply == UpgradeRecordWire.None)
        {
            // No record yet: what this device holds becomes the account's.
            MarkChanged();
            inStep = false;
            return true;
        }
        var parts = reply.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Eight values from a server that does not keep the consumables yet: the device keeps its own.
        var withConsumables = parts.Length == 8 + ConsumableKeys.Count;
        if (parts.Length != 8 && !withConsumables) return Malformed(reply);
        var mass = new int[4];
        var conviction = new float[4];
        var consumables = new int[ConsumableKeys.Count];
        for (var i = 0; i < 4; i++)
            if (!Numbers.TryParseInt(parts[i], out mass[i]) || !Numbers.TryParseFloat(parts[4 + i], out conviction[i]) || !float.IsFinite(conviction[i]))
                return Malformed(reply);
        if (withConsumables)
            for (var i = 0; i < consumables.Length; i++)
                if (!Numbers.TryParseInt(parts[8 + i], out consumables[i])) return Malformed(reply);
        for (var i = 0; i < 4; i++)
        {
            Prefs.SetInt(MassKeys[i], Math.Clamp(mass[i], 0, UpgradeRecordWire.MaxMassPoints));
            Prefs.SetFloat(ShopMgr.Planets[i].Key, Math.Clamp(conviction[i], 0f, 1f));
        }
        if (withConsumables)
            for (var i = 0; i < consumables.Length; i++)
                Prefs.SetInt(ConsumableKeys[i], Math.Clamp(consumables[i], 0, UpgradeRecordWire.ConsumableFields[i].Max));
        Prefs.SetInt(DirtyKey, 0);
        inStep = true;
        // A recruit pulled back unlocks its kind in the picker that is already on show.
        GameObject.FindObjectOfType<ChangePlanetSkinInfinite>()?.RefreshUnlockedKinds();
        return true;
    }

    private static bool Malformed(string reply)
    {
        World.Current.Log.Warning("the upgrade record reply is not one; the device keeps its values: " + (reply.Length > 80 ? reply[..80] : reply));
        return false;
    }
}
