# The cloud service on its own, for PostgreSQL deployments (see compose.yaml and the README).
#   docker build -t rollway-cloud .
FROM mcr.microsoft.com/dotnet/sdk:10.0 AS build
WORKDIR /src
COPY . .
RUN dotnet publish src/Rollway.Cloud -c Release -o /app

FROM mcr.microsoft.com/dotnet/aspnet:10.0
WORKDIR /app
COPY --from=build /app .
# The store's files and the service's defaults live on a volume, owned by the image's non-root user.
RUN mkdir -p /data/files && chown -R app:app /data
USER app
VOLUME /data
EXPOSE 5080
ENTRYPOINT ["dotnet", "Rollway.Cloud.dll"]
CMD ["--urls", "http://0.0.0.0:5080", "--data", "/data"]
