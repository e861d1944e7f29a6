namespace Zorv.ContentServer.Recognition;

/// <summary>Wires the recognition service into the content server: its services, its
/// credentials and its endpoints.</summary>
public static class RecognitionModule
{
    /// <summary>
    /// Registers the target database (a table in the given SQLite database) and the signature
    /// check. The credentials come from the caller: the embedded server reads or makes them in the
    /// data folder (<see cref="RecognitionCredentials.LoadOrCreate"/>).
    /// </summary>
    public static IServiceCollection AddRecognition(this IServiceCollection services, string connectionString, RecognitionCredentials credentials)
    {
        services.AddSingleton(new RecognitionTargetStore(connectionString));
        services.AddSingleton<RecognitionService>(provider =>
        {
            var service = new RecognitionService(provider.GetRequiredService<RecognitionTargetStore>());
            service.Reload();
            return service;
        });
        services.AddSingleton(provider => new SignatureVerifier(credentials, provider.GetService<TimeProvider>() ?? TimeProvider.System));
        return services;
    }
}
