/*
 * Holds the privacy, terms and about texts as compile-time constants. GameConfig.Defaults maps
 * them to the keys privacy_text, terms_text and about_text, and its loader uses one only when the
 * config table has no row for that key. A changed constant therefore reaches only installs that
 * have not stored a text of their own.
 */
namespace LudoTarang.Backend.Storage;

/// <summary>The policy texts a new install serves; an operator replaces them with set-config.</summary>
public static class PolicyTexts
{
    /// <summary>
    /// The raw string drops the closing quotes' indentation from each line, so a text line must be
    /// indented at least that far or it will not compile. The periods named here, eight years and
    /// 90 days, are plain words that no setting feeds, so a change of practice needs a change of
    /// text.
    /// </summary>
    public const string Privacy = """
        Privacy Policy

        This policy explains what Ludo Tarang keeps about you, why, and what you can ask of us.

        What we keep. Your mobile number (to sign you in with a one-time code), the name and e-mail address you give us, your profile picture if you upload one, the bank account, UPI id or Paytm number you give us for a withdrawal, your wallet ledger (every deposit, entry fee, prize and withdrawal), and the record of the games you play.

        Why we keep it. To run your account and wallet, to pay your winnings to you and nobody else, to keep games fair (detecting several accounts of one person, collusion and cheating), and to meet our duties under Indian tax and anti-money-laundering law.

        Who sees it. Other players see only your name and picture. Our payment partner sees what a payment needs. We share data with authorities only when the law requires it. We never sell your data and we do not show third-party advertising based on it.

        How long. Wallet and payment records are kept for eight years, as the law requires. Everything else is erased within 90 days after you close your account.

        Your rights. You can ask for a copy of your data, correct it in your profile, or close your account through Contact us. One-time codes are never stored in readable form and our staff will never ask you for one.
        """;

    /// <summary>
    /// The bonus share and the minimum withdrawal are described as "shown" in the app rather than
    /// given as numbers, so changing bonus_use_percent or min_withdraw leaves this wording true.
    /// The 24 hours and 3 working days are literal and must be edited by hand.
    /// </summary>
    public const string Terms = """
        Terms and Conditions

        By creating an account you accept these terms. Please read them before you add money.

        Who may play. You must be 18 or older and live in a state of India where online games of skill for money are allowed. Residents of states that prohibit them may not play paid contests. One account per person; we may close duplicate accounts and keep their bonuses.

        Your wallet. Money you add is your deposit. Prizes go to your winnings. Bonuses (sign-up and referral) can pay part of an entry fee but cannot be withdrawn. Entry fees are taken from bonus first, up to the share shown in the game, then from deposit, then from winnings.

        Deposits. A deposit is credited when our payment partner confirms it, once. If money left your bank but the deposit is not in your wallet within 24 hours, contact us with the order number.

        Withdrawals. Only winnings can be withdrawn, at least the minimum shown on the withdrawal screen, one request at a time. The amount is held when you ask and paid to the account you name, usually within 3 working days. A rejected request is returned to your winnings. Tax is deducted where the law requires it.

        Fair play. Matches are decided by our servers. Using bots, scripts, several accounts, or playing together against others ends the account and forfeits its winnings.

        Responsible play. Play for fun and set yourself a limit. If you want a break, Contact us and we will suspend your account.

        Changes. We may change these terms; we will tell you in the app before a change takes effect.
        """;

    /// <summary>
    /// The game modes are listed in prose, so adding or dropping one means editing this text, and
    /// any stored about_text as well.
    /// </summary>
    public const string About = """
        About Us

        Ludo Tarang is Ludo and hand cricket to play with friends and players across India: two- and four-player Ludo in Classic, Timer and Skill modes, head-to-head hand cricket, contests, leagues and tournaments.

        Every paid match is decided by our servers, deposits go through a licensed payment partner, and winnings can be withdrawn to your bank account, UPI id or Paytm number.

        Questions or problems? Use Contact us in the app.
        """;
}
