namespace LudoTarang.Backend.Admin;

/// <summary>The server's own options (--data-dir, --database, --dev, --urls); everything else passes through.</summary>
public static class CommandLine
{
    public static (BackendOptions Options, string[] Others) Parse(string[] args)
    {
        var o = new BackendOptions
        {
            Urls = "http://127.0.0.1:5080",
            DataDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "LudoTarang", "server"),
        };
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--data-dir": o.DataDir = Path.GetFullPath(Value()); break;
                case "--database": o.Database = Value(); break;
                case "--urls": o.Urls = Value(); break;
                case "--dev": o.Dev = true; break;
                case "--sms-gateway": o.SmsGatewayRoot = Value(); break;
                case "--public-url": o.PublicUrl = Value(); break;
                default: rest.Add(args[i]); break;
            }
        }
        o.SmsKey = Environment.GetEnvironmentVariable("LT_SMS_KEY") ?? o.SmsKey;
        o.SmsResendKey = Environment.GetEnvironmentVariable("LT_SMS_RESEND_KEY") ?? o.SmsResendKey;
        return (o, rest.ToArray());
    }
}
