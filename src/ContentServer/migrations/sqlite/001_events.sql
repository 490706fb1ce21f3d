-- Every event once: an install's sequence numbers never repeat, so (install_id, seq) names an event.
CREATE TABLE events (
  id INTEGER PRIMARY KEY,
  install_id TEXT NOT NULL,
  seq INTEGER NOT NULL,
  name TEXT NOT NULL,
  time TEXT,
  t INTEGER NOT NULL,
  version TEXT,
  params TEXT NOT NULL,
  song_id TEXT,
  received_t INTEGER NOT NULL,
  UNIQUE (install_id, seq)
);
-- The dashboard counts events of a few names over a time range, per song.
CREATE INDEX events_name_t_song ON events (name, t, song_id);

-- Kept as events arrive, so that installs and sessions per day need no pass over every event.
CREATE TABLE installs (
  install_id TEXT PRIMARY KEY,
  first_t INTEGER NOT NULL,
  last_t INTEGER NOT NULL
);
CREATE INDEX installs_first_t ON installs (first_t);
CREATE TABLE sessions (
  install_id TEXT NOT NULL,
  start_t INTEGER NOT NULL
);
CREATE INDEX sessions_start_t ON sessions (start_t);
