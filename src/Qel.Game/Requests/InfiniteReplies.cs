using Qel.Engine.Storage;
using Qel.Engine.Net;
using Qel.Net.GameServer;

namespace Qel.Game.Requests;

public enum RegisterReply { ConnectionFailure, NameTaken, Invalid, Created, Other }

public enum LoginReply { ConnectionFailure, BadLogin, BoundElsewhere, Success }

public enum ResetReply { ConnectionFailure, Failed, Sent, Other }

public enum AssociateReply { ConnectionFailure, BadLogin, EmailNotValid, EmailTaken, Done, Other }

/// <summary>How the client reads the replies of the Infinite account and save requests.</summary>
public static class InfiniteReplies
{
    public static RegisterReply ReadRegister(GameRequest r)
    {
        if (ServerReply.IsConnectionFailure(r)) return RegisterReply.ConnectionFailure;
        return ServerReply.Trimmed(r.Text) switch
        {
            Replies.Exists => RegisterReply.NameTaken,
            Replies.InvalidNameOrPassword => RegisterReply.Invalid,
            Replies.AccountCreated => RegisterReply.Created,
            _ => RegisterReply.Other,
        };
    }

    /// <summary>
    /// "Error" and "Binded" as such; a success only in the shape our server sends: one word, then optionally one
    /// space and the e-mail, on one line and without markup. Anything else (a proxy's error page, a garbled reply)
    /// is read as a connection failure, so it never signs the player in with a garbage e-mail.
    /// </summary>
    public static LoginReply ReadLogin(GameRequest r, out string email)
    {
        email = "";
        if (ServerReply.IsConnectionFailure(r)) return LoginReply.ConnectionFailure;
        var text = ServerReply.Trimmed(r.Text);
        if (text == Replies.Error) return LoginReply.BadLogin;
        if (text == Replies.Binded) return LoginReply.BoundElsewhere;
        if (!IsLoginShape(text)) return LoginReply.ConnectionFailure;
        var words = text.Split(' ');
        email = words.Length > 1 ? words[1] : "";
        return LoginReply.Success;
    }

    private static bool IsLoginShape(string text)
    {
        var words = text.Split(' ');
        if (words.Length > 2 || words[0].Length is 0 or > 32 || !words[0].All(char.IsAsciiLetter)) return false;
        return words.Length == 1 || AccountRules.IsValidEmail(words[1]);
    }

    public static ResetReply ReadReset(GameRequest r)
    {
        if (ServerReply.IsConnectionFailure(r)) return ResetReply.ConnectionFailure;
        return ServerReply.Trimmed(r.Text) switch
        {
            Replies.ResetFailed => ResetReply.Failed,
            Replies.ResetSent => ResetReply.Sent,
            _ => ResetReply.Other,
        };
    }

    public static AssociateReply ReadAssociate(GameRequest r)
    {
        if (ServerReply.IsConnectionFailure(r)) return AssociateReply.ConnectionFailure;
        return ServerReply.Trimmed(r.Text) switch
        {
            Replies.Error => AssociateReply.BadLogin,
            Replies.EmailNotValid => AssociateReply.EmailNotValid,
            Replies.EmailAlreadyAssociated => AssociateReply.EmailTaken,
            Replies.Done => AssociateReply.Done,
            _ => AssociateReply.Other,
        };
    }

    /// <summary>The pushes are judged by their error state only.</summary>
    public static bool IsPushOk(GameRequest r) => r.Error == null;

    /// <summary>The device logout succeeded when the reply contains "OK" and the error state is clear.</summary>
    public static bool IsDeviceLogoutOk(GameRequest r) => ServerReply.Contains(r.Text, Replies.Ok) && r.Error == null;

    /// <summary>Reads a save pull; false on an error state or a malformed list (nothing should then be written).</summary>
    public static bool TryReadSave(GameRequest r, out SaveSnapshot save)
    {
        if (r.Error != null) { save = SaveSnapshot.Empty; return false; }
        return SaveSnapshot.TryParse(r.Text, out save);
    }

    /// <summary>
    /// Stores the special achievement flags from their 5-field reply. A transport error or fewer than five fields
    /// store nothing; a field that is not an integer stops the storing there. Returns how many fields were stored.
    /// </summary>
    public static int ApplySpecialFlags(GameRequest r, SettingsStore prefs)
    {
        if (r.Error != null) return 0;
        var list = ServerReply.Split(r.Text);
        if (!list.HasAtLeast(5)) return 0;
        string[] intKeys = { "LaunchEvent", "LaunchEventGotGame", "LaunchEventTournamentsRank" };
        for (var i = 0; i < 3; i++)
        {
            if (!ServerReply.TryInt(list[i], out var v)) return i;
            prefs.SetInt(intKeys[i], v);
        }
        prefs.SetString("AccountCreationDate", list[3]);
        if (!ServerReply.TryInt(list[4], out var multiplayer)) return 4;
        prefs.SetInt("MultiplayerOnlineEvent", multiplayer);
        return 5;
    }
}

/// <summary>The 43 values of a save pull, checked: every numeric element parses.</summary>
public sealed class SaveSnapshot
{
    public static SaveSnapshot Empty { get; } = new(Array.Empty<string>(), Array.Empty<int>(), 0f);

    private readonly string[] elements;
    private readonly int[] ints;

    private SaveSnapshot(string[] elements, int[] ints, float totExp)
    {
        this.elements = elements;
        this.ints = ints;
        TotExp = totExp;
    }

    /// <summary>The elements as received.</summary>
    public IReadOnlyList<string> Elements => elements;

    public int Int(int index) => SaveLayout.Pull[index].Kind == SaveValueKind.Int
        ? ints[index]
        : throw new ArgumentException($"save element {index} is not an integer", nameof(index));

    public float TotExp { get; }

    public string AccountCreationDate => elements[SaveLayout.AccountCreationDateIndex];

    public static bool TryParse(string? text, out SaveSnapshot save)
    {
        save = Empty;
        var list = ServerReply.Split(text);
        if (!list.HasAtLeast(SaveLayout.Count)) return false;
        var raw = list.Elements.Take(SaveLayout.Count).ToArray();
        var ints = new int[SaveLayout.Count];
        var totExp = 0f;
        foreach (var field in SaveLayout.Pull)
        {
            switch (field.Kind)
            {
                case SaveValueKind.Int:
                    if (!ServerReply.TryInt(raw[field.Index], out ints[field.Index])) return false;
                    break;
                case SaveValueKind.Float:
                    if (!ServerReply.TryFloat(raw[field.Index], out totExp)) return false;
                    break;
            }
        }
        save = new SaveSnapshot(raw, ints, totExp);
        return true;
    }

    /// <summary>
    /// Writes every key in element order, with the three derived high-score flags right after the blurred
    /// high scores (element 11) and before element 12.
    /// </summary>
    public void ApplyTo(SettingsStore prefs)
    {
        if (elements.Length == 0) throw new InvalidOperationException("an empty save is never written");
        foreach (var field in SaveLayout.Pull)
        {
            switch (field.Kind)
            {
                case SaveValueKind.Int: prefs.SetInt(field.Key, ints[field.Index]); break;
                case SaveValueKind.Float: prefs.SetFloat(field.Key, TotExp); break;
                default: prefs.SetString(field.Key, elements[field.Index]); break;
            }
            if (field.Index == 11)
            {
                var best = Enumerable.Range(3, 6).Max(i => ints[i]);
                foreach (var (key, above) in SaveLayout.DerivedHighscoreFlags) prefs.SetInt(key, best > above ? 1 : 0);
            }
        }
    }
}
